namespace Shell.Tests;

/// <summary>A fact that runs only where the nginx package is installed.</summary>
internal sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (!File.Exists(NginxServer.Executable))
            Skip = "nginx is not installed at " + NginxServer.Executable;
    }
}
