/*
 * Runs book downloads through the loader's real HTTP and unpack path and checks the requests sent,
 * the files left on disk, the preference keys and the reported outcome. A typical test puts an
 * archive on the server, sets a fault, calls Start, steps the engine to an interesting moment,
 * then lifts the fault and runs to the end. The engine must be stepped for a transfer to advance,
 * so a test can stop between steps and look at a half-done download. The installer, the server and
 * the preferences all refer to book 7, whose leftovers are what later attempts resume from or
 * discard. The last theory checks the rule for accepting a piece directly, without a server.
 */
using BookStore;
using ContentServer;
using Store.Tests.Core;
using Store.Tests.Structure;

namespace Store.Tests.Delivery;

/// <summary>Book download and install against a real content server, with its faults, stepping the engine.</summary>
public sealed class BookDownloadTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The range that opens an attempt. Both ends are inclusive, so it asks for 2049 bytes, and
    /// counting its occurrences in the server's records counts the attempts.
    /// </summary>
    private const string Probe = "bytes=0-2048";
    /// <summary>
    /// The size of one ranged request, 1048576 bytes, which is why the first piece reads
    /// "bytes=0-1048575".
    /// </summary>
    private const int Piece = AssetsManager.DOWNLOAD_CHUNK_SIZE;

    private readonly StoreEngine engine = new();
    /// <summary>
    /// Source folders live in a root of their own, apart from the engine's, so searches of the
    /// engine's root for stray files do not meet them.
    /// </summary>
    private readonly string sources = StoreEngine.NewRoot();
    private DeliveryServer server = null!;

    /// <summary>
    /// xUnit builds a new instance for each test and awaits this before the test body, so the
    /// null-forgiving server field is set by the time a test reads it.
    /// </summary>
    public async Task InitializeAsync() => server = await DeliveryServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Runs after DisposeAsync, so the server has stopped before the engine and the source folders
    /// go.
    /// </summary>
    public void Dispose()
    {
        engine.Dispose();
        StoreEngine.DeleteRoot(sources);
    }

    /// <summary>
    /// Installers made in one test share the engine, and with it the files on disk, so a second one
    /// can stand for a later attempt at the same book.
    /// </summary>
    private Installer NewInstaller(int version = 1) => new(engine, server.BaseUrl, version: version);

    /// <summary>A source folder of about <paramref name="bytes"/> and its archive, served for the installer's book.</summary>
    private (string Folder, byte[] Archive) Serve(Installer installer, int bytes, int seed = 3)
    {
        // The folder is named by the seed, so two calls with the same seed in one test would write
        // into the same folder and mix their files.
        string folder = Archives.MakeFolder(Path.Combine(sources, "book-" + seed), bytes, seed);
        byte[] archive = Archives.ZipFolder(folder);
        server.Put(installer.ServerPath, archive);
        return (folder, archive);
    }

    /// <summary>
    /// Success means more than a finished callback: the tree matches the source, the temporary
    /// folder, both archive names and the version key are gone, the version is recorded and the
    /// count of running downloads is back to zero.
    /// </summary>
    private static void AssertInstalled(Installer installer, string source, int version = 1)
    {
        // Comparing the whole list also catches a second outcome reported after the first.
        Assert.Equal(["success"], installer.Outcomes);
        Archives.AssertSameTree(source, installer.BookPath);
        Assert.False(Directory.Exists(installer.BookPath + "-tmp"));
        Assert.False(File.Exists(installer.ArchivePath));
        Assert.False(File.Exists(installer.BookPath + "-webp.zip"));
        Assert.False(Preferences.DefaultStore.HasKey("downloading-version-7"));
        Assert.Equal(version, installer.Book.DownloadedVersion);
        Assert.True(installer.Loader.IsBookDownloaded(installer.Book));
        Assert.Equal(0, installer.Loader.DownloadsInProgress);
    }

    /// <summary>
    /// The server drops the first piece after 300000 bytes. The loader must keep what arrived,
    /// probe again and continue from the end of the file, and the tree comparison then proves that
    /// the join lost or repeated no byte.
    /// </summary>
    [Fact]
    public void AConnectionCutInsideAPieceResumesFromTheFileEndAndInstallsTheSourceByteForByte()
    {
        var installer = NewInstaller();
        var (folder, archive) = Serve(installer, 3 << 20);
        // The probe carries only 2049 bytes and so stays under the cut; the first piece is the one
        // that breaks.
        server.Host.Faults = new ContentFaults { CutAfterBytes = 300_000, PathPrefix = "/files/" };

        installer.Start();
        // Ended is part of the condition so that an install which finishes or fails early stops
        // the stepping too.
        engine.StepUntil(() => server.Host.Requests.Any(r => r.Cut) || installer.Ended);
        server.Host.Faults = ContentFaults.None;
        installer.RunToEnd();

        AssertInstalled(installer, folder);
        var ranges = server.Ranges(installer.ServerPath);
        Assert.Equal([Probe, "bytes=0-1048575"], ranges.Take(2));
        Assert.True(server.Records().First(r => r.Range == "bytes=0-1048575").Cut);

        // The next attempt probes again and asks only for what the file lacks: from inside the cut piece. (The
        // piece asked for while the cut one streamed may come before that probe.)
        int second = ranges.IndexOf(Probe, 1);
        // IndexOf gives -1 when there was no second probe, which this check turns into a failure
        // before the value is used as an index.
        Assert.True(second > 1);
        var resumed = ranges[second + 1]!;
        // Takes the start out of the range text: "bytes=250000-1298575" gives 250000.
        long from = long.Parse(resumed["bytes=".Length..resumed.IndexOf('-', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
        // A start of 0 would mean that the bytes received before the cut were thrown away; one
        // above 300000 would leave a hole in the file.
        Assert.InRange(from, 1, 300_000);
        Assert.All(ranges.Skip(1).Take(second - 1), r => Assert.StartsWith("bytes=", r, StringComparison.Ordinal));
        // The second probe stands at index 2 when one piece was asked for before it, and at 3 when
        // the next piece was already requested.
        Assert.InRange(second, 2, 3);

        Assert.All(installer.Progress, p => Assert.InRange(p.Progress, -1f, 1f));
        // The first report is indeterminate, -1 for both progress and size, as nothing is known
        // before the probe is answered.
        Assert.Equal((-1f, -1f), installer.Progress[0]);
        Assert.InRange(installer.Progress[^1].Progress, 0.9f, 1f);
        // Guards the setup: with more than two pieces, the cut one is not the last and the range
        // that follows it is a real one.
        Assert.True(archive.Length > 2 * Piece);
    }

    /// <summary>
    /// An attempt is one probe and one failing piece, and the fourth failure in a row ends the
    /// download. The empty archive and the version key must remain, so that a later download may
    /// resume.
    /// </summary>
    [Fact]
    public void FourFailedAttemptsInARowGiveInvalidConnectionAndLeaveThePartialArchive()
    {
        var installer = NewInstaller();
        Serve(installer, 2 << 20);

        // Every second request fails: each probe succeeds and the piece after it does not.
        server.Host.Faults = new ContentFaults { FailEveryNth = 2, PathPrefix = "/files/" };
        installer.Start();
        installer.RunToEnd();

        Assert.Equal(["fail"], installer.Outcomes);
        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, installer.FailedWith);
        Assert.Equal(0, installer.Loader.DownloadsInProgress);
        Assert.Equal(Enumerable.Repeat<string?>(Probe, 4), server.Ranges(installer.ServerPath).Where(r => r == Probe));
        // Four attempts of two requests each; a retry of the piece without a new probe would break
        // the count.
        Assert.Equal(8, server.Records().Count(r => r.Path == installer.ServerPath));

        // Nothing of the failed pieces (the server's error text) reached the archive; the download stays resumable.
        Assert.Equal(0, new FileInfo(installer.ArchivePath).Length);
        Assert.Equal(1, Preferences.DefaultStore.Get("downloading-version-7", 0));
        Assert.False(Directory.Exists(installer.BookPath));
        Assert.Equal(-1, installer.Book.DownloadedVersion);
    }

    /// <summary>
    /// Cancelling stops the writing but keeps the archive and its version key. A new installer then
    /// starts from the length on disk instead of from zero.
    /// </summary>
    [Fact]
    public void CancelDuringTheTransferKeepsThePartialArchiveAndTheNextDownloadAsksOnlyForTheRest()
    {
        var installer = NewInstaller();
        var (folder, archive) = Serve(installer, 3 << 20);
        // At 3 MiB a second the archive takes about a second to arrive, which leaves time to
        // cancel in the middle of it.
        server.Host.Faults = new ContentFaults { BytesPerSecond = 3 << 20, PathPrefix = "/files/" };

        installer.Start();
        engine.StepUntil(() => File.Exists(installer.ArchivePath) && new FileInfo(installer.ArchivePath).Length > 100_000);
        installer.Cancel!();
        // The cancel is only a request until the engine steps; one step is enough for the loader
        // to take it and report the outcome.
        engine.Step();
        Assert.Equal(["cancel"], installer.Outcomes);
        Assert.Equal(0, installer.Loader.DownloadsInProgress);
        long partial = new FileInfo(installer.ArchivePath).Length;
        // The lower bound follows from the wait above, and the upper one proves that the transfer
        // had not finished, or there would be nothing to resume.
        Assert.InRange(partial, 100_001, archive.Length - 1);
        Assert.Equal(1, Preferences.DefaultStore.Get("downloading-version-7", 0));
        Assert.False(Directory.Exists(installer.BookPath));

        // Nothing more is written once the cancel has been taken.
        engine.Step(30);
        Assert.Equal(partial, new FileInfo(installer.ArchivePath).Length);

        server.Host.Faults = ContentFaults.None;
        // Clears the records of the cancelled download, so the ranges checked below belong to the
        // second one alone.
        server.ResetWhenQuiet();
        var again = NewInstaller();
        again.Start();
        again.RunToEnd();

        AssertInstalled(again, folder);
        // The resumed piece is a full piece counted from the partial length, not one aligned to
        // piece borders: with 150000 bytes on disk it is "bytes=150000-1198575".
        Assert.Equal([Probe, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bytes={partial}-{partial + Piece - 1}")], server.Ranges(again.ServerPath).Take(2));
    }

    /// <summary>
    /// Once the transfer is over, a cancel must neither stop the install nor add a "cancel"
    /// outcome, which AssertInstalled would see in the list.
    /// </summary>
    [Fact]
    public void CancelDuringTheUnpackHasNoEffectAndTheBookInstalls()
    {
        var installer = NewInstaller();
        var (folder, _) = Serve(installer, 4 << 20);
        bool cancelled = false;
        installer.Start(p =>
        {
            // Transfer progress ends at 0.9 and unpacking goes on from there, so this value marks
            // the change. The flag keeps the cancel to a single call, since later reports pass the
            // threshold as well.
            if (p >= 0.9f && !cancelled)
            {
                cancelled = true;
                installer.Cancel!();
            }
        });
        installer.RunToEnd();

        Assert.True(cancelled);
        AssertInstalled(installer, folder);
    }

    /// <summary>
    /// Bytes of version 1 must not be joined to version 2. Leftovers of each kind are planted
    /// first, and the checks between Start and RunToEnd show that they go at the start of the
    /// download, not at its end.
    /// </summary>
    [Fact]
    public void AnotherCatalogueVersionDeletesBothArchiveNamesAndTheOldFolderBeforeTheProbe()
    {
        var installer = NewInstaller(version: 2);
        var (folder, _) = Serve(installer, 1 << 20);
        File.WriteAllBytes(installer.ArchivePath, new byte[5000]);
        File.WriteAllBytes(installer.BookPath + "-webp.zip", new byte[5000]);
        Directory.CreateDirectory(Path.Combine(installer.BookPath, "old"));
        // The recorded version 1 differs from the installer's version 2, and this difference is
        // what makes the leftovers stale.
        Preferences.DefaultStore.Set("downloading-version-7", 1);
        installer.Book.DownloadedVersion = 1;

        installer.Start();

        Assert.False(File.Exists(installer.ArchivePath));
        Assert.False(File.Exists(installer.BookPath + "-webp.zip"));
        Assert.False(Directory.Exists(installer.BookPath));
        Assert.Equal(2, Preferences.DefaultStore.Get("downloading-version-7", 0));
        Assert.False(installer.Loader.IsBookDownloaded(installer.Book));

        installer.RunToEnd();
        AssertInstalled(installer, folder, version: 2);
        // The first piece starts at 0 and not at 5000, so the planted file was not resumed. The
        // source is 1 MiB and the zip adds its headers, which is why a second piece is needed.
        Assert.Equal([Probe, "bytes=0-1048575", "bytes=1048576-2097151"], server.Ranges(installer.ServerPath));
    }

    /// <summary>
    /// The version alone does not identify an archive: the same version can be served under another
    /// name with other bytes, so the recorded server path must match as well.
    /// </summary>
    [Fact]
    public void APartialArchiveOfTheSameVersionFromAnotherArchiveNameIsDeletedAndNotResumed()
    {
        var installer = NewInstaller();
        var (folder, _) = Serve(installer, 1 << 20);
        Directory.CreateDirectory(Path.GetDirectoryName(installer.ArchivePath)!);
        File.WriteAllBytes(installer.ArchivePath, new byte[5000]);
        Preferences.DefaultStore.Set("downloading-version-7", 1);
        Preferences.DefaultStore.Set("downloading-archive-7", "/files/7-android-ru-vesta2017-lowres.zip");

        installer.Start();
        Assert.False(File.Exists(installer.ArchivePath));
        // The key is rewritten with the path now being fetched, so that a later attempt compares
        // against the right archive.
        Assert.Equal(installer.ServerPath, Preferences.DefaultStore.Get("downloading-archive-7", string.Empty));

        installer.RunToEnd();
        AssertInstalled(installer, folder);
        Assert.False(Preferences.DefaultStore.HasKey("downloading-archive-7"));
        Assert.Equal([Probe, "bytes=0-1048575", "bytes=1048576-2097151"], server.Ranges(installer.ServerPath));
    }

    /// <summary>
    /// A file that already has the full length leaves no piece to ask for, so the probe is the only
    /// request before the unpack.
    /// </summary>
    [Fact]
    public void AnArchiveAlreadyCompleteGoesStraightToUnpackingAfterTheProbe()
    {
        var installer = NewInstaller();
        var (folder, archive) = Serve(installer, 2 << 20);
        Directory.CreateDirectory(Path.GetDirectoryName(installer.ArchivePath)!);
        File.WriteAllBytes(installer.ArchivePath, archive);
        Preferences.DefaultStore.Set("downloading-version-7", 1);

        installer.Start();
        installer.RunToEnd();

        AssertInstalled(installer, folder);
        Assert.Equal([Probe], server.Ranges(installer.ServerPath));
    }

    /// <summary>
    /// The archive is 5 * 1048576 / 2 = 2621440 bytes. The last piece starts at 2097152, which
    /// leaves 524288 bytes, half a piece.
    /// </summary>
    [Fact]
    public void TwoAndAHalfPiecesTakeThreeRequestsOfOnePieceEachAndTheLastCarriesHalf()
    {
        var installer = NewInstaller();
        byte[] archive = Archives.OfExactSize((5L * Piece) / 2);
        server.Put(installer.ServerPath, archive);

        installer.Start();
        installer.RunToEnd();

        Assert.Equal(["success"], installer.Outcomes);
        // The last range is not clipped to the archive: it ends at 3145727 although the final byte
        // is 2621439, and the server sends only what exists.
        Assert.Equal([Probe, "bytes=0-1048575", "bytes=1048576-2097151", "bytes=2097152-3145727"], server.Ranges(installer.ServerPath));
        Assert.Equal([2049L, Piece, Piece, Piece / 2], server.Records().Select(r => r.BytesSent));
        Assert.True(File.Exists(Path.Combine(installer.BookPath, "payload.bin")));

        // Transfer progress climbs to 0.9 and the unpack carries it on to 1.
        var transfer = installer.Progress.Where(p => p.Size >= 0).ToList();
        Assert.NotEmpty(transfer);
        Assert.All(transfer, p => Assert.InRange(p.Progress, 0f, 0.9f));
        // Skips the opening report, whose progress of -1 lies outside the range of the unpack.
        Assert.All(installer.Progress.Where(p => p.Size < 0).Skip(1), p => Assert.InRange(p.Progress, 0.9f, 1f));
    }

    /// <summary>
    /// Ways for an entry to leave the book folder: a parent step at the front, an absolute path, a
    /// parent step hidden behind a folder, a backslash as separator, and a symbolic link that
    /// points outside.
    /// </summary>
    public static TheoryData<string, bool> HostileEntries => new()
    {
        { "../evil", false },
        { "/abs-evil", false },
        { "images/../../evil", false },
        { "..\\evil", false },
        { "link-evil", true },
    };

    /// <summary>
    /// A refused archive is a failure of its own kind, not a connection error, and no file of it
    /// may stay, not even the valid entry that precedes the hostile one.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void AHostileArchiveInstallsNothingAnywhereAndFailsAsARefusedArchive(string entry, bool link)
    {
        var installer = NewInstaller();
        server.Put(installer.ServerPath, Archives.Hostile(entry, link));
        using var log = new LogCapture(entry);

        installer.Start();
        installer.RunToEnd();

        Assert.Equal(["fail"], installer.Outcomes);
        Assert.Equal(AssetsManager.Error.INVALID_ARCHIVE, installer.FailedWith);
        Assert.False(Directory.Exists(installer.BookPath));
        Assert.False(Directory.Exists(installer.BookPath + "-tmp"));
        // This path lies outside the engine's root, so the search below would not find it.
        Assert.False(File.Exists("/abs-evil"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(engine.Root, "*evil*", SearchOption.AllDirectories));
        // The harmless entry comes first in the archive, so its absence shows that nothing
        // unpacked before the refusal was left behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(engine.Root, "harmless.txt", SearchOption.AllDirectories));
        Assert.Contains(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));

        // A refused archive would only be refused again: it goes, and the next attempt fetches it anew.
        Assert.False(File.Exists(installer.ArchivePath));
        Assert.Equal(0, installer.Loader.DownloadsInProgress);
    }

    /// <summary>
    /// Damage to the archive itself removes it, since unpacking it again would fail the same way. A
    /// full disk keeps it, because the same file can be unpacked once there is room.
    /// </summary>
    public static TheoryData<string, AssetsManager.Error, bool> SpoiltArchives => new()
    {
        // how the served archive is spoilt → the failure, and whether the archive stays for a later attempt.
        { "a flipped byte", AssetsManager.Error.INVALID_ARCHIVE, false },
        { "a declared size too small", AssetsManager.Error.INVALID_ARCHIVE, false },
        { "an absurd declared size", AssetsManager.Error.INVALID_ARCHIVE, false },
        { "cut in half", AssetsManager.Error.INVALID_ARCHIVE, false },
        { "too little disk space", AssetsManager.Error.NOT_ENOUGH_DISK_SPACE, true },
    };

    [Theory]
    [MemberData(nameof(SpoiltArchives))]
    public void ADamagedArchiveOrAFullDiskFailsTheInstallWithItsOwnErrorAndLeavesNothingOfIt(string spoilt, AssetsManager.Error error, bool kept)
    {
        var installer = NewInstaller();
        byte[] archive = Archives.Stored(300_000);
        switch (spoilt)
        {
            case "a flipped byte":
                // The middle of the file lies inside the stored payload, far from the headers, so
                // the structure stays readable and only the content is wrong.
                archive[archive.Length / 2] ^= 0x40;
                break;
            case "a declared size too small":
                Archives.DeclareSize(archive, 1000);
                break;
            case "an absurd declared size":
                Archives.DeclareSize(archive, int.MaxValue);
                break;
            case "cut in half":
                // A zip keeps its central directory at the end, so the first half alone has no
                // list of entries.
                archive = archive[..(archive.Length / 2)];
                break;
            default:
                // Reports 200000 free bytes for an entry of 300000, so the space check fails
                // whatever the real disk holds.
                installer.Loader.freeSpaceProbe = _ => 200_000;
                break;
        }

        server.Put(installer.ServerPath, archive);
        installer.Start();
        installer.RunToEnd();

        Assert.Equal(["fail"], installer.Outcomes);
        Assert.Equal(error, installer.FailedWith);
        Assert.False(Directory.Exists(installer.BookPath));
        Assert.False(Directory.Exists(installer.BookPath + "-tmp"));
        Assert.Equal(kept, File.Exists(installer.ArchivePath));
        Assert.False(installer.Loader.IsAnyVersionBookDownloaded(installer.Book));
        Assert.Equal(-1, installer.Book.DownloadedVersion);
        Assert.Equal(0, installer.Loader.DownloadsInProgress);
    }

    /// <summary>
    /// The archive is replaced after the first piece was cut. With false the server honours
    /// "If-Range"; with true it ignores it and may serve ranges of the new copy, so the loader has
    /// to notice the change by itself.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnArchiveChangedOnTheServerBetweenAttemptsIsFetchedAgainNotJoinedToTheOldStart(bool serverIgnoresIfRange)
    {
        var installer = NewInstaller();
        const long size = 3L * Piece;
        server.Put(installer.ServerPath, Archives.OfExactSize(size, seed: 1));
        byte[] changed = Archives.OfExactSize(size, seed: 2);
        server.Host.Faults = new ContentFaults { CutAfterBytes = 300_000, Delay = TimeSpan.FromMilliseconds(100), PathPrefix = "/files/" };

        installer.Start();
        engine.StepUntil(() => server.Host.Requests.Any(r => r.Cut) || installer.Ended);

        // Same name, same size, other bytes: only the validator tells the copies apart.
        server.Put(installer.ServerPath, changed);
        // Replacing the whole set of faults also lifts the cut and the delay, so the next attempt
        // can finish.
        server.Host.Faults = new ContentFaults { IgnoreIfRange = serverIgnoresIfRange };
        installer.RunToEnd();

        Assert.Equal(["success"], installer.Outcomes);
        // Both copies have the same length, so only comparing the payload tells the new archive
        // from a mixture of the two.
        Assert.Equal(Archives.Payload(changed), File.ReadAllBytes(Path.Combine(installer.BookPath, "payload.bin")));
        Assert.Equal(0, installer.Loader.DownloadsInProgress);
        Assert.False(Preferences.DefaultStore.HasKey("downloading-validator-7"));
    }

    /// <summary>
    /// The validator is kept in the preferences beside the partial archive, so a new installer can
    /// tell that the file on the server is no longer the one it began.
    /// </summary>
    [Fact]
    public void ACancelledDownloadResumesOnlyFromTheSameCopyOfTheArchiveAfterARestart()
    {
        var installer = NewInstaller();
        const long size = 3L * Piece;
        server.Put(installer.ServerPath, Archives.OfExactSize(size, seed: 1));
        server.Host.Faults = new ContentFaults { BytesPerSecond = 3 << 20, PathPrefix = "/files/" };
        installer.Start();
        engine.StepUntil(() => File.Exists(installer.ArchivePath) && new FileInfo(installer.ArchivePath).Length > 100_000);
        installer.Cancel!();
        engine.Step();
        Assert.Equal(["cancel"], installer.Outcomes);
        Assert.True(Preferences.DefaultStore.HasKey("downloading-validator-7"));

        byte[] changed = Archives.OfExactSize(size, seed: 2);
        server.Put(installer.ServerPath, changed);
        server.Host.Faults = ContentFaults.None;
        server.ResetWhenQuiet();
        var again = NewInstaller();
        again.Start();
        again.RunToEnd();

        Assert.Equal(["success"], again.Outcomes);
        Assert.Equal(Archives.Payload(changed), File.ReadAllBytes(Path.Combine(again.BookPath, "payload.bin")));

        // The probe named the old copy in "If-Range", so its answer was the whole new archive: one request.
        var records = server.Records().Where(r => r.Path == again.ServerPath).ToList();
        // Status 200 with all 3145728 bytes means that the server dropped the range because the
        // validator no longer matched, and the loader used that answer as the archive without
        // asking for pieces.
        Assert.Equal([(Probe, 200, size)], records.Select(r => (r.Range, r.Status, r.BytesSent)));
    }

    /// <summary>
    /// One download runs at a time. The second call gets no cancel action and writes no key, and it
    /// must not disturb the first, which still succeeds.
    /// </summary>
    [Fact]
    public void ASecondDownloadWhileOneRunsIsRefusedWithOnlyAnIndeterminateProgress()
    {
        var installer = NewInstaller();
        Serve(installer, 1 << 20);
        // The delay holds the first download open while the second call is made.
        server.Host.Faults = new ContentFaults { Delay = TimeSpan.FromMilliseconds(200), PathPrefix = "/files/" };
        installer.Start();

        var other = new BookStore.Structure.Book { id = 8, version = 1 };
        var heard = new List<string>();
        installer.Loader.DownloadBook(
            other,
            (b, p, s) => heard.Add(FormattableString.Invariant($"progress {p} {s}")),
            b => heard.Add("success"),
            (b, e) => heard.Add("fail"),
            b => heard.Add("cancel"),
            out Action? cancel);

        Assert.Null(cancel);
        Assert.Equal(1, installer.Loader.DownloadsInProgress);
        Assert.False(Preferences.DefaultStore.HasKey("downloading-version-8"));
        // Runs the first download to its end before looking at the list, so a late callback for
        // the refused book would show up too.
        installer.RunToEnd();
        Assert.Equal(["progress -1 -1"], heard);
        Assert.Equal(["success"], installer.Outcomes);
    }

    /// <summary>
    /// A local write failure does not go away by asking the server again, so it ends the download
    /// at once instead of using up the four attempts.
    /// </summary>
    [Fact]
    public void AnArchiveFileThatCannotBeOpenedEndsTheDownloadWithDiskWriteError()
    {
        var installer = NewInstaller();
        Serve(installer, 1 << 20);

        // A folder where the archive file should go cannot be opened for appending.
        Directory.CreateDirectory(installer.ArchivePath);
        Preferences.DefaultStore.Set("downloading-version-7", 1);

        installer.Start();
        installer.RunToEnd();

        Assert.Equal(AssetsManager.Error.DISK_WRITE_ERROR, installer.FailedWith);
        Assert.Equal(0, installer.Loader.DownloadsInProgress);

        // Not retried: one probe only.
        Assert.Equal([Probe], server.Ranges(installer.ServerPath));
    }

    /// <summary>
    /// The probe is answered with a range but the pieces with the whole file. Appending such a
    /// reply at an offset would spoil the archive, so it is refused and counts as a failed attempt.
    /// </summary>
    [Fact]
    public void AServerThatIgnoresRangesForThePiecesFailsTheAttemptsWithoutAppendingAnything()
    {
        var installer = NewInstaller();
        byte[] archive = Archives.OfExactSize(300_000);
        using var rogue = new RangeIgnoringServer(archive);
        // Points the loader at this server instead of the shared one, so the requests are counted
        // by rogue.Requests.
        installer.Loader.m_DefaultUrl = rogue.BaseUrl;

        installer.Start();
        installer.RunToEnd();

        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, installer.FailedWith);
        Assert.Equal(0, new FileInfo(installer.ArchivePath).Length);
        // Four attempts, each with a probe and one refused piece.
        Assert.Equal(8, rogue.Requests);
    }

    /// <summary>
    /// When the probe itself brings the whole archive, the loader takes that body as the file and
    /// asks for nothing more.
    /// </summary>
    [Fact]
    public void AServerWithoutRangesSendsTheWholeArchiveInAnswerToTheProbeAndItInstalls()
    {
        var installer = NewInstaller();
        byte[] archive = Archives.OfExactSize(300_000);
        using var rogue = new RangeIgnoringServer(archive, honourProbe: false);
        installer.Loader.m_DefaultUrl = rogue.BaseUrl;

        // A partial file from before is no beginning of a whole-file answer.
        Directory.CreateDirectory(Path.GetDirectoryName(installer.ArchivePath)!);
        File.WriteAllBytes(installer.ArchivePath, new byte[5000]);
        // With the matching version the old 5000 bytes count as resumable, so it is the whole-file
        // answer that has to replace them.
        Preferences.DefaultStore.Set("downloading-version-7", 1);
        installer.Start();
        installer.RunToEnd();

        Assert.Equal(["success"], installer.Outcomes);
        Assert.Equal(1, rogue.Requests);
        Assert.Equal(Archives.Payload(archive), File.ReadAllBytes(Path.Combine(installer.BookPath, "payload.bin")));
    }

    /// <summary>
    /// A whole-file reply that ends early leaves a file that looks finished but is not. It must
    /// count as a failed attempt and must not reach the unpacker.
    /// </summary>
    [Fact]
    public void AWholeArchiveReplyCutShortFailsAsAConnectionFailureAndIsNeverUnpacked()
    {
        var installer = NewInstaller();
        using var rogue = new RangeIgnoringServer(Archives.OfExactSize(300_000), honourProbe: false, cutAfter: 120_000);
        installer.Loader.m_DefaultUrl = rogue.BaseUrl;
        using var log = new LogCapture("unpacking");

        installer.Start();
        installer.RunToEnd();

        Assert.Equal(AssetsManager.Error.INVALID_CONNECTION, installer.FailedWith);
        // One request for each of the four attempts, as the probe already asks for everything
        // here.
        Assert.Equal(4, rogue.Requests);
        Assert.Empty(log.Lines);
        Assert.False(Directory.Exists(installer.BookPath) || Directory.Exists(installer.BookPath + "-tmp"));
        // The upper bound is what one reply delivers, so the replies of several attempts were not
        // added together.
        Assert.InRange(new FileInfo(installer.ArchivePath).Length, 0, 120_000);
    }

    /// <summary>
    /// For a total of 2621440 the piece at 2097152 must end at 2621439: it is min(1048576, 2621440
    /// - 2097152) = 524288 bytes long. An end of 2621440 is one byte too far, and an end of 2097151
    /// for the piece at 0 is two pieces long.
    /// </summary>
    public static TheoryData<long, string?, long, long, string?> ChunkReplies => new()
    {
        // code, Content-Range, index, total → null when the reply may be appended, else a word of the reason.
        { 206, "bytes 0-1048575/2621440", 0, 2621440, null },
        { 206, "bytes 2097152-2621439/2621440", 2097152, 2621440, null },
        { 200, null, 0, 2621440, "200" },
        { 206, "bytes 0-1048575/3000000", 0, 2621440, "size" },
        { 206, "bytes 0-1048575/2621440", 1048576, 2621440, "not the piece" },
        { 206, "bytes 2097152-2621440/2621440", 2097152, 2621440, "not the piece" },
        { 206, "bytes 0-2097151/2621440", 0, 2621440, "not the piece" },
        { 206, "bytes 5-1/2621440", 5, 2621440, "not the piece" },
        { 206, "bytes */2621440", 0, 2621440, "unreadable" },
        { 206, "bytes 0-10/*", 0, 2621440, "unreadable" },
        { 206, null, 0, 2621440, "without a byte range" },
    };

    /// <summary>
    /// CheckChunkReply returns null for a reply that may be appended and otherwise a text with the
    /// reason, so the table needs only one telling word of it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChunkReplies))]
    public void APieceIsAppendedOnlyWhenItsReplyIsThePieceAskedFor(long code, string? contentRange, long index, long total, string? reason)
    {
        string? refused = AssetsManager.CheckChunkReply(code, contentRange, index, total, out long length);
        if (reason is null)
        {
            Assert.Null(refused);
            // The accepted length is a full piece, or what is left of the archive when that is
            // less.
            Assert.Equal(Math.Min(Piece, total - index), length);
        }
        else
        {
            Assert.Contains(reason, refused, StringComparison.Ordinal);
        }
    }
}
