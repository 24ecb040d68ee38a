namespace Engine.Catalog;

/// <summary>A catalog or content bundle that could not be read, checked or stored; the message says which and why.</summary>
public sealed class CatalogException(string message) : Exception(message);
