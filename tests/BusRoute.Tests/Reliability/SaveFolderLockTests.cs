/*
 * Checks that a save folder admits one game at a time and becomes free when its holder lets go or
 * dies. The first two tests call SaveFolderLock directly within this process; the other two start
 * real copies of the game, one kept running by StartLongRun and a second that must be turned away.
 * StartLongRun returns only when the lock has been taken, so the second copy cannot win the race,
 * and its callers must kill the process it gives them.
 */
using System.Diagnostics;
using BusRoute.Desktop;
using BusRoute.Platform;
using BusRoute.Tests.Desktop;

namespace BusRoute.Tests.Reliability;

/// <summary>One game per save folder, held by a lock that ends with the process that holds it.</summary>
public sealed class SaveFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void A_second_lock_on_a_folder_is_refused_until_the_first_is_released()
    {
        using (SaveFolderLock? first = SaveFolderLock.TryAcquire(_dir, out bool held, out string? problem))
        {
            Assert.NotNull(first);
            Assert.False(held);
            Assert.Null(problem);

            // Null alone does not say why; the held flag tells a folder in use from one that
            // cannot take a lock.
            Assert.Null(SaveFolderLock.TryAcquire(_dir, out bool heldElsewhere, out _));
            Assert.True(heldElsewhere, "the second lock should see the first");

            using SaveFolderLock? other = SaveFolderLock.TryAcquire(Path.Combine(_dir, "another save"), out bool otherHeld, out _);
            // The lock belongs to the folder and not to the process, so a subfolder of the locked
            // one can be taken as well.
            Assert.True(other != null && !otherHeld, "another folder's lock should be free");
        }

        using SaveFolderLock? again = SaveFolderLock.TryAcquire(_dir, out bool heldNow, out _);
        Assert.True(again != null && !heldNow, "the released lock should be free again");
    }

    [Fact]
    public void A_folder_that_cannot_take_a_lock_file_is_no_reason_to_refuse()
    {
        // A file where the folder should be stands for any folder that cannot be written.
        Directory.CreateDirectory(_dir);
        string blocked = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocked, "not a folder");

        // The third outcome beside a lock and a held folder: no lock, not held, and a problem text
        // that explains it.
        SaveFolderLock? none = SaveFolderLock.TryAcquire(Path.Combine(blocked, "busroute"), out bool held, out string? problem);

        Assert.Null(none);
        Assert.False(held, "nobody holds it; it cannot be made");
        Assert.NotNull(problem);
    }

    [Fact]
    public void A_second_copy_of_the_game_is_refused_and_a_killed_one_leaves_the_folder_free_at_once()
    {
        Assert.True(File.Exists(GameProcess.GameDll), $"missing {GameProcess.GameDll}");
        // Uses the same save folder as the long run. Five frames let this copy end by itself when
        // it is admitted, as it must be after the kill.
        string[] menu = ["--headless", "--scene", "menu", "--frames", "5", "--data-dir", _dir];

        using (Process first = StartLongRun())
        {
            try
            {
                (int code, _, string stderr) = GameProcess.Run(menu, underXvfb: false, timeoutSeconds: 120);
                Assert.True(code == Program.AlreadyRunningStatus, $"the second copy exited {code}: {stderr}");
                Assert.Contains(SaveFolderLock.AlreadyRunning, stderr, StringComparison.Ordinal);
                // The refusal must leave the holder undisturbed; a first copy that had died would
                // also make the exit code above meaningless.
                Assert.False(first.HasExited, "the first copy should run on");
            }
            finally
            {
                first.Kill(); // SIGKILL: nothing of the game's own runs on the way out
                // Waits for the process to be gone, because its lock ends with it and the next
                // start expects a free folder.
                first.WaitForExit();
            }
        }

        (int after, _, string log) = GameProcess.Run(menu, underXvfb: false, timeoutSeconds: 120);
        // The killed game had no chance to tidy up, so a lock file left behind must not by itself
        // count as a running game.
        Assert.True(after == 0, $"the folder of a killed game did not open again: exit {after}: {log}");
    }

    [XvfbFact]
    public void A_second_copy_with_a_window_says_so_in_its_window()
    {
        string shot = Path.Combine(_dir, "second.png");
        using Process first = StartLongRun();
        try
        {
            (int code, _, string stderr) = GameProcess.Run(["--screenshot", shot, "--frames", "5", "--data-dir", _dir], underXvfb: true, timeoutSeconds: 120);
            Assert.True(code == Program.AlreadyRunningStatus, $"the second copy exited {code}: {stderr}");
            Assert.Contains(SaveFolderLock.AlreadyRunning, stderr, StringComparison.Ordinal);
            // The size limit rules out an empty or barely started image file; it does not look at
            // what the picture shows.
            Assert.True(File.Exists(shot) && new FileInfo(shot).Length > 1000, "the window saying so was not drawn");
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
    }

    // A headless game that holds the folder until killed; returned once it has the lock: the
    // holder writes its process id into the lock file. Only looked at, never opened, as an
    // opening would take a lock of its own.
    private Process StartLongRun()
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A hundred million frames keep the game running far longer than any test here needs, so
        // it ends by being killed.
        foreach (string a in new[] { GameProcess.GameDll, "--headless", "--scene", "menu", "--frames", "100000000", "--data-dir", _dir })
        {
            psi.ArgumentList.Add(a);
        }
        Process p = Process.Start(psi.Killable()) ?? throw new InvalidOperationException("The game did not start.");
        // Both outputs are read and thrown away so that the game cannot block on a full pipe.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        string lockFile = Path.Combine(_dir, SaveFolderLock.FileName);
        var clock = Stopwatch.StartNew();
        // Waits for content and not just for the file, which can exist a moment before the process
        // id is in it. An early exit or 60 seconds also ends the wait, and the assert below then
        // sorts out a game that died or made no lock file.
        while (!(File.Exists(lockFile) && new FileInfo(lockFile).Length > 0) && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(20);
        }
        Assert.True(!p.HasExited && File.Exists(lockFile), "the first copy did not start and take the folder");
        return p;
    }
}
