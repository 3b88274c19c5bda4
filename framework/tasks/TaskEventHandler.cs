namespace Corrane;

/// <summary>A task event handler with sender and argument; the shell reports through <see cref="ACTION_SYSOBJECT"/> instead.</summary>
public delegate void TaskEventHandler(object sender, EventArgs e);
