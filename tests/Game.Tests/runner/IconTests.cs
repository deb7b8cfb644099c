using System.Diagnostics;
using Dashway.Engine.Rendering;
using Dashway.TestKit;

namespace Dashway.Game.Tests.Runner;

/// <summary>The window icon in content is what its tool draws, at every size a desktop asks for.</summary>
[Collection(nameof(IconTests))] // builds no game world: runs beside the others
public sealed class IconTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("dashway-icons-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string RepositoryRoot() => BuiltGame.RepositoryRoot();

    [Fact]
    public async Task TheShippedIconsAreTheToolsDrawingAtEverySize()
    {
        var root = RepositoryRoot();
        var configuration = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name;
        var tool = Path.Combine(root, "tools", "IconMaker", "bin", configuration, "net10.0", "Dashway.IconMaker.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(tool);
        psi.ArgumentList.Add(dir);
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            _ = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(p.ExitCode == 0, await err);
        }
        var shipped = Path.Combine(root, "content", "icons");
        var names = Directory.GetFiles(shipped).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { 128, 16, 256, 32, 48, 64 }.Select(n => $"dashway-{n}.png"), names);
        foreach (var name in names)
        {
            // Drawn again, byte for byte the same: the tool is where the icon comes from.
            Assert.True(File.ReadAllBytes(Path.Combine(shipped, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, name!))), $"{name} differs from what tools/IconMaker draws");
            var image = PixelImage.Load(Path.Combine(shipped, name!))!;
            var size = int.Parse(name!["dashway-".Length..^".png".Length], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((size, size), (image.Width, image.Height));
            // A rounded tile: clear in the corner, opaque in the middle.
            Assert.Equal(0, image[0, 0].A);
            Assert.Equal(255, image[size / 2, size / 2].A);
        }
    }
}
