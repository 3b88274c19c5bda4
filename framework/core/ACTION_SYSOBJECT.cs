namespace Corrane;

/// <summary>Completion callback taking one object, as a rule the task that finished.</summary>
public delegate void ACTION_SYSOBJECT(object obj);
