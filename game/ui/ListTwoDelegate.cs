namespace Tavisk;

/// <summary>Fills the item object created for <paramref name="key"/> with the data of entry <paramref name="index"/>.</summary>
public delegate void ListTwoDelegate(int key, int index);
