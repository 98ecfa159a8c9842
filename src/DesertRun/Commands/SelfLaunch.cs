using System.Diagnostics;

namespace DesertRun.Commands;

/// <summary>Starts this game again as a child process, whether it was built to run on .NET or natively.</summary>
internal static class SelfLaunch
{
    /// <summary>The managed entry assembly beside this build; a native build has none.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "DesertRun.dll");

    /// <summary>`dotnet DesertRun.dll args` for a managed build, the executable itself for a native one.</summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args)
    {
        bool managed = File.Exists(dll);
        var info = new ProcessStartInfo(managed ? "dotnet" : Environment.ProcessPath ?? "DesertRun")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (managed)
        {
            info.ArgumentList.Add(dll);
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }
}
