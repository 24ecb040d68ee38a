namespace Engine.Catalog;

/// <summary>Where an operation of the content catalog stands.</summary>
public enum CatalogOperationStatus
{
    Running = 0,
    Succeeded = 1,
    Failed = 2,
}
