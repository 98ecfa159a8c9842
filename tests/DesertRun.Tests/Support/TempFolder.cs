namespace DesertRun.Tests.Support;

/// <summary>A folder of the test's own, deleted with everything in it when the test is done.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("desertrun-test-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
