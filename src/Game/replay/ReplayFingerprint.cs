using System.Reflection;
using System.IO.Hashing;
using System.Text;

namespace Dashway.Game.Replay;

/// <summary>
/// Short fingerprints of what decides a race besides its input: the compiled code and the content folder. A replay
/// runs only on the same of both; otherwise it would drift from the race it recorded. They tell builds and content
/// apart and guard against no one, so a fast non-cryptographic hash does: every launch makes the build's, on the
/// window's first frame, where loading a crypto library cost time.
/// </summary>
public static class ReplayFingerprint
{
    private static string? build;

    /// <summary>Made again on the next call.</summary>
    internal static void Forget() => build = null;

    /// <summary>The engine's and the game's compiled modules, with <paramref name="host"/>'s (the executable's).</summary>
    public static string Build(Assembly? host)
    {
        if (build is not null) return build;
        var text = new StringBuilder();
        foreach (var a in new[] { typeof(Runtime).Assembly, typeof(ReplayFingerprint).Assembly, host })
        {
            if (a is null) continue;
            text.Append(a.GetName().Name).Append(':').Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        }
        return build = Short(Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>Every file under the content folder, by its path there and its bytes.</summary>
    public static string Content(string root)
    {
        var files = new List<string>();
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)) files.Add(f);
        files.Sort(StringComparer.Ordinal);
        var hash = new XxHash128();
        foreach (var f in files)
        {
            var relative = Path.GetRelativePath(root, f).Replace('\\', '/');
            hash.Append(Encoding.UTF8.GetBytes(relative));
            hash.Append([0]);
            try
            {
                hash.Append(File.ReadAllBytes(f));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                hash.Append("unreadable"u8);
            }
            hash.Append([0]);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }

    private static string Short(byte[] bytes) => Convert.ToHexStringLower(XxHash128.Hash(bytes).AsSpan(0, 8));
}
