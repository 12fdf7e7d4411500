namespace ParkDrive.Tests.Support;

/// <summary>The dotnet executable that runs these tests, for starting a child process the same way.</summary>
internal static class DotnetHost
{
    public static string Path()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? self = Environment.ProcessPath;
        if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
