using System.Diagnostics;
using System.Runtime.InteropServices;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Rendering;

/// <summary>
/// Windows on an X server of their own, which resets itself each time its last client leaves:
/// every window closing leaves it alone, and the next window's connection must not arrive in the
/// middle of that reset (the native library would then crash the process).
/// </summary>
public sealed partial class LoneDisplayTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeEnv(string name, string value, int overwrite);

    [XvfbFact]
    public void Windows_opened_one_after_another_on_a_server_with_no_other_client_all_open_and_draw()
    {
        string xvfb = XvfbFactAttribute.Program!;
        string fdFile = Path.Combine(Path.GetTempPath(), "hopbeat-lone-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(fdFile, "");
        // No -noreset: the server resets whenever its last client goes, as a bare X server does.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec \"$0\" -displayfd 3 -screen 0 640x480x24 -nolisten tcp 3>\"$1\"");
        psi.ArgumentList.Add(xvfb);
        psi.ArgumentList.Add(fdFile);
        using var server = Process.Start(psi)!;
        string saved = Environment.GetEnvironmentVariable("DISPLAY")!;
        try
        {
            string number = "";
            Wait.Until(() => (number = new string(File.ReadAllText(fdFile).Where(char.IsAsciiDigit).ToArray())).Length > 0 || server.HasExited,
                TimeSpan.FromSeconds(20));
            Assert.True(number.Length > 0, "the private X server did not start");
            string display = ":" + number;
            // The window library reads the process's own environment, not .NET's copy of it.
            SetNativeEnv("DISPLAY", display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", display);

            // A loaded machine: more busy threads than cores, so that the server is put aside at
            // any point of its work, and a connection can meet it anywhere in a reset.
            using var stop = new CancellationTokenSource();
            var busy = Enumerable.Range(0, Environment.ProcessorCount + 4).Select(_ => new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Thread.SpinWait(1000);
                }
            }) { IsBackground = true }).ToList();
            busy.ForEach(t => t.Start());
            const int windows = 40;
            for (int i = 0; i < windows; i++)
            {
                var dir = TestEngine.NewDataDir();
                using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 64, Height = 48, LogToStdErr = false }))
                {
                    var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
                    cam.backgroundColor = new Color32(200, 40, (byte)(i * 5));
                    var shot = WindowShot.Take(host);
                    var c = shot.GetPixel(32, 24);
                    Assert.True(WindowShot.Near(c, 200, 40, i * 5), $"window {i + 1} of {windows} drew {c}");
                }
                TestEngine.DeleteDir(dir);
            }
            stop.Cancel();
            busy.ForEach(t => t.Join());
        }
        finally
        {
            SetNativeEnv("DISPLAY", saved, 1);
            Environment.SetEnvironmentVariable("DISPLAY", saved);
            if (!server.HasExited)
            {
                server.Kill();
            }
            server.WaitForExit();
            File.Delete(fdFile);
        }
    }
}
