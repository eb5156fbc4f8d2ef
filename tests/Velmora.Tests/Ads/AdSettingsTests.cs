/*
 * Checks where AdSettings.Load takes the publisher id from: an environment variable or a JSON file
 * in the data folder. Each test gets its own temporary data folder, and Dispose undoes the
 * process-wide settings before deleting it.
 */
using Tessary.Platform;
using Velmora.Engine;
using Velmora.Tests.Startup;

namespace Velmora.Tests.Ads;

[Collection(EngineCollection.Name)]
public sealed class AdSettingsTests : IDisposable
{
    /// <summary>
    /// Accepted in mixed case. Each refused id breaks one condition: the first has 16 digits
    /// instead of 32, the second has 32 characters but starts with two that are not hexadecimal.
    /// </summary>
    private const string Valid = "0123456789ABCDEF0123456789abcdef";
    private readonly string data = Path.Combine(Path.GetTempPath(), "velmora-ads-" + Guid.NewGuid().ToString("N")[..10]);

    public AdSettingsTests()
    {
        Directory.CreateDirectory(data);
        AppInfo.ResetForTests(data);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(AdSettings.EnvironmentVariable, null);
        AppInfo.ResetForTests();
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData(Valid, null, Valid, false)]
    [InlineData(null, Valid, Valid, false)]
    [InlineData("0123456789abcdef", null, "", true)]
    [InlineData(null, "zz23456789abcdef0123456789abcdef", "", true)]
    [InlineData(null, null, "", false)]
    public void PublisherIdComesFromTheEnvironmentOrTheDataFolder(string? env, string? file, string expected, bool warns)
    {
        Environment.SetEnvironmentVariable(AdSettings.EnvironmentVariable, env);
        if (file != null)
            File.WriteAllText(Path.Combine(data, AdSettings.DataFolderFileName), "{ \"publisherID\": \"" + file + "\" }");
        using var log = Log.Capture();

        Assert.Equal(expected, AdSettings.Load().publisherID);

        Assert.Equal(warns, log.Messages(LogLevel.Warning).Any());
        // A refused id must not appear in the warning either. With neither source set the pattern
        // does not match, so that row has nothing to look for.
        Assert.DoesNotContain(log.Entries, e => (env ?? file) is { } id && e.Message.Contains(id, StringComparison.Ordinal));
    }
}
