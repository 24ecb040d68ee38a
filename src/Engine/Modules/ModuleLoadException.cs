namespace Engine.Modules;

/// <summary>Raised when a module image cannot be loaded; the message says which module and why.</summary>
public sealed class ModuleLoadException(string message, Exception? inner = null) : Exception(message, inner);
