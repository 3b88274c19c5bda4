namespace Corrane;

/// <summary>Picks, for a desired language, rows out of <paramref name="toFilter"/> into <paramref name="selected"/>.</summary>
public delegate void LanguageFilter(Language desired, List<BundleFileInfo> selected, List<BundleFileInfo> toFilter);
