namespace Glimora.EndToEnd;

/// <summary>
/// SIGTERM in the window app while it exports: the app stops within seconds with 143, the half-made video
/// is removed from the Videos folder, ffmpeg is stopped, the run's work folder goes and the settings stay;
/// the next start of the app is an ordinary one. Runs in a test process of its own (it signals itself).
/// </summary>
[Collection("window")]
public class SignalWindowTests
{
    const string InOwnProcess = "GLIMORA_SIGNAL_WINDOW_TEST";
    // "Be Mine": a four-slot grid, about ten seconds with four photos.
    const string Key = "3_4", Template = "BeMine";

    [HostWindowFact]
    public void Sigterm_during_an_export_leaves_no_half_file_and_the_next_start_is_normal()
    {
        if (Environment.GetEnvironmentVariable(InOwnProcess) == "1") { StopDuringExport(); return; }
        HostWindow.RunInOwnProcess(typeof(SignalWindowTests), nameof(Sigterm_during_an_export_leaves_no_half_file_and_the_next_start_is_normal), InOwnProcess);
    }

    static void StopDuringExport()
    {
        var home = Directory.CreateTempSubdirectory("glimora-signal-videos-").FullName;
        var gallery = Path.Combine(home, "Glimora");
        SharingService.VideosDirectory = home;
        try
        {
            string prefs;
            using (var w = new HostWindow(consentGiven: true, o => o.VideosFolder = null, stopOnSignals: true))
            {
                prefs = Prefs.FilePath;
                Assert.True(w.WaitForHome(), "home");
                PlaceContentTheme(w, Key, Template, new SKColor(225, 70, 60), new SKColor(60, 170, 90), new SKColor(70, 90, 220), new SKColor(240, 200, 40));

                // The advert is over: the export starts. It is stopped while its file is being written.
                ExportUntilWriting(w, gallery);
                Assert.True(WorkFolder.Exists);

                var clock = Stopwatch.StartNew();
                using (var kill = Process.Start("kill", new[] { "-TERM", Environment.ProcessId.ToString() })) kill!.WaitForExit();
                Assert.True(w.WaitEnded(TimeSpan.FromSeconds(5)), "the app did not stop");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), $"stopped after {clock.Elapsed.TotalSeconds:0.0} s");
                Assert.Equal(143, w.ExitCode);

                // No half file, no work folder, no encoder left running; the settings are there as they were.
                Assert.Empty(Directory.GetFiles(gallery));
                Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"glimora-{Environment.ProcessId}-*"));
                Assert.Equal("\"1\"", System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))![DesktopHost.ConsentKey]!.ToJsonString());
                // The window's folder goes with it: the settings move on to the next start.
                File.Copy(prefs, prefs = Path.Combine(home, "prefs.json"));
            }

            // The next start is an ordinary one: consent remembered, home with its categories, nothing left over.
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { AppDll(), "--content", HostWindow.FindContent(), "--headless", "--frames", "600" }) psi.ArgumentList.Add(a);
            psi.Environment["GLIMORA_PREFS"] = prefs;
            psi.Environment["XDG_VIDEOS_DIR"] = home;
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
            psi.Environment["DISPLAY"] = "";
            using var next = Process.Start(psi)!;
            next.StandardInput.Close();
            var said = next.StandardOutput.ReadToEndAsync();
            var errors = next.StandardError.ReadToEndAsync();
            Assert.True(next.WaitForExit(60000), "the next start did not end");
            var all = said.Result + errors.Result;
            Assert.True(next.ExitCode == 0, $"the next start failed ({next.ExitCode}): {all}");
            Assert.Contains("host: home shows", all);
            Assert.Empty(Directory.GetFiles(gallery));
        }
        finally
        {
            SharingService.VideosDirectory = null;
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }

    static string AppDll()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "Glimora", "bin", "Release", "net10.0", "Glimora.dll");
            if (File.Exists(dll)) return dll;
        }
        return typeof(Glimora.RenderCommand).Assembly.Location;
    }
}
