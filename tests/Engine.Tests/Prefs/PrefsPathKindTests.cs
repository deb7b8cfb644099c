/*
 * Puts real file system entries where the preferences file should be, opens a FilePreferenceStore
 * on that path and checks the values it returns, the folder's contents and the logged warnings.
 * One theory covers the entries that are refused, directly or behind a link; the facts cover a
 * link to a file, a link to a file still missing and a loop of links. The constructor captures the
 * log before a test body runs, and Dispose ends that capture and removes the folder.
 */
using System.Net.Sockets;
using System.Text;
using Mono.Unix.Native;

namespace Dashway.Engine.Tests.Prefs;

/// <summary>
/// The preference path is only ever used as a regular file: a folder, a FIFO or a socket in its place is left exactly
/// as it is (a FIFO is never even opened, which would block the game at start), and a symbolic link is written
/// through. Devices are refused the same way; none is made here.
/// </summary>
public sealed class PrefsPathKindTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturingLogSink log = new();
    private readonly IDisposable capture;
    /// <summary>
    /// Sockets stay open until the test has made its assertions, so the entry under test keeps its
    /// owner while the store looks at it.
    /// </summary>
    private readonly List<IDisposable> held = new();

    public PrefsPathKindTests() => capture = Log.Capture(log);

    public void Dispose()
    {
        // Sockets are closed before their folder is deleted.
        foreach (var h in held) h.Dispose();
        capture.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The second value is the wording the warning must contain. For a link it names what the link
    /// leads to, not the link itself.
    /// </summary>
    public static TheoryData<string, string> SpecialPaths() => new()
    {
        { "fifo", "a FIFO" },
        { "folder", "a folder" },
        { "socket", "a socket" },
        { "link to fifo", "a FIFO" },
        { "link to folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(SpecialPaths))]
    public async Task ASpecialFileAsThePathIsLeftUntouchedWithOneWarningAndPreferencesStayInMemory(string kind, string named)
    {
        var path = folder.File("prefs.json");
        // For "fifo" both variables name prefs.json. For "link to fifo" the FIFO is made as
        // "special" and prefs.json becomes a link to it.
        var special = kind.StartsWith("link to ", StringComparison.Ordinal) ? folder.File("special") : path;
        switch (kind.Replace("link to ", ""))
        {
            // mkfifo returns 0 on success, so a failed setup stops here and does not pass as a
            // store that behaved well.
            case "fifo": Assert.Equal(0, Syscall.mkfifo(special, FilePermissions.DEFFILEMODE)); break;
            case "folder": Directory.CreateDirectory(special); break;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                held.Add(socket);
                socket.Bind(new UnixDomainSocketEndPoint(special));
                break;
        }
        if (special != path) File.CreateSymbolicLink(path, special);
        // Taken once the setup is complete and before the store exists, so any entry added,
        // renamed or removed by the store shows up as a difference.
        var before = folder.Listing();

        // Opening a FIFO would wait for a writer for ever; the store must come back at once.
        var store = await Task.Run(() =>
        {
            // The time limit below ends only the waiting: a constructor stuck on the FIFO fails
            // the test with a TimeoutException instead of hanging the run.
            using (Log.Capture(log)) return new FilePreferenceStore(path);
        }).WaitAsync(TimeSpan.FromSeconds(10));
        store.SetInt("level", 3);
        store.SetString("PlayerHat", "Cap");
        store.Flush();

        // These reads come after Flush, so a save that has nowhere to go must not drop the values.
        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal("Cap", store.GetString("PlayerHat"));
        // Single spans the constructor, both sets and the flush: together they may warn only once.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(named, warning);
        // Nothing moved aside, nothing written next to it, and the special file is still what it was.
        Assert.Equal(before, folder.Listing());
        // lstat does not follow links, and S_IFMT strips the permission bits, which depend on the
        // umask, leaving just the file type to compare.
        Assert.Equal(0, Syscall.lstat(special, out var status));
        Assert.Equal(Kinds[kind.Replace("link to ", "")], status.st_mode & FilePermissions.S_IFMT);
        if (special != path) Assert.NotNull(new FileInfo(path).LinkTarget);
    }

    private static readonly Dictionary<string, FilePermissions> Kinds = new()
    {
        ["fifo"] = FilePermissions.S_IFIFO, ["folder"] = FilePermissions.S_IFDIR, ["socket"] = FilePermissions.S_IFSOCK,
    };

    [Fact]
    public void ALinkToAFileIsReadAndWrittenThroughAndStaysALink()
    {
        // The target sits in a subfolder, so the listing of the root can show whether anything was
        // written beside the link.
        Directory.CreateDirectory(folder.File("real"));
        var real = folder.File("real/prefs.json");
        File.WriteAllText(real, "{\"level\": 2}");
        var path = folder.File("prefs.json");
        File.CreateSymbolicLink(path, real);

        var store = new FilePreferenceStore(path);
        Assert.Equal(2, store.GetInt("level"));
        store.SetInt("score", 75);

        Assert.Equal("real/prefs.json".Replace('/', Path.DirectorySeparatorChar), Path.GetRelativePath(folder.Root, new FileInfo(path).ResolveLinkTarget(true)!.FullName));
        // Flush was not called, so SetInt alone must have brought the value to the target file.
        Assert.Contains("\"score\": 75", File.ReadAllText(real));
        Assert.Equal(new[] { "prefs.json", "real" }, folder.Listing());
        Assert.Equal(75, new FilePreferenceStore(path).GetInt("score"));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ALinkToAFileNotMadeYetMakesThatFile()
    {
        var real = folder.File("later.json");
        var path = folder.File("prefs.json");
        File.CreateSymbolicLink(path, real);

        // The link dangles at this point. Reading through the real path afterwards proves that the
        // value went to the target and did not replace the link.
        new FilePreferenceStore(path).SetInt("level", 4);

        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Equal(4, new FilePreferenceStore(real).GetInt("level"));
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ALoopOfLinksIsLeftAloneWithOneWarning()
    {
        var path = folder.File("prefs.json");
        // Each link names the other, so following them never reaches a file.
        File.CreateSymbolicLink(path, folder.File("other.json"));
        File.CreateSymbolicLink(folder.File("other.json"), path);

        var store = new FilePreferenceStore(path);
        store.SetInt("level", 1);

        // The value can only come from memory, as the listing below still holds nothing but the
        // two links.
        Assert.Equal(1, store.GetInt("level"));
        Assert.Contains(path, Assert.Single(log.Messages(LogLevel.Warning)));
        Assert.Equal(new[] { "other.json", "prefs.json" }, folder.Listing());
    }
}
