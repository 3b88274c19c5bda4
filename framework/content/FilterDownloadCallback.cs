namespace Corrane;

/// <summary>Decides which rows of a file index must be fetched; gets the index rows, returns the rows to fetch.</summary>
public delegate List<BundleFileInfo>? FilterDownloadCallback(List<BundleFileInfo>? remote);
