using Brindlow.Engine;

namespace Corrane;

/// <summary>Hands one loaded asset, with the name it was asked for, to another container.</summary>
public delegate void AddAssetCallBack(string name, EngineObject asset);
