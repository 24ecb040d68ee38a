using Xunit;

namespace FirstScene.Tests;

/// <summary>A test that needs <see cref="RootlessProcess"/>; skipped, with the reason, where none can be started.</summary>
public sealed class RootlessFactAttribute : FactAttribute
{
    public RootlessFactAttribute() => Skip = RootlessProcess.MissingReason;
}
