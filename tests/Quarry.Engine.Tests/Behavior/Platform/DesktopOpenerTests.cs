/*
 * Opens an address through the desktop opener with a script of the test's own in place of
 * xdg-open, and reads back the arguments that script received. It runs on Linux only and changes
 * the PATH of the whole process, so the finally block puts the old value back.
 */
using Quarry.Engine.Platform;
using Quarry.Engine.Tests.Support;

namespace Quarry.Engine.Tests.Behavior.Platform;

public class DesktopOpenerTests
{
    [Fact]
    public void The_address_reaches_xdg_open_as_its_only_argument_with_no_shell_in_between()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        var seen = temp.File("arguments.txt");
        var pwned = temp.File("pwned");
        // A stand-in xdg-open, found first on the PATH, that writes down the arguments it was given.
        var fake = temp.File("xdg-open");
        // Writes the argument count, then one argument per line. The rename at the end means the
        // polling loop below cannot find a half-written file.
        File.WriteAllText(fake, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{seen}.part' && mv '{seen}.part' '{seen}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", temp.Path + ":" + path);
        var rt = new Runtime(new RuntimeOptions { Seed = 1, UrlOpener = new DesktopUrlOpener() });
        try
        {
            // A shell would run the touch and split the line at the semicolon, so an unsplit
            // argument and a missing file show that none was used.
            var url = $"https://example.com/$(touch%20{pwned})`id`;x|y&z";
            Assert.True(rt.Platform.OpenUrl(url));

            // The opener is not waited for; its stand-in finishes on its own.
            for (var i = 0; i < 200 && !File.Exists(seen); i++) Thread.Sleep(25);
            // If the script has not reported after 200 waits of 25 ms, about five seconds, this
            // read throws and fails the test.
            var lines = File.ReadAllLines(seen);
            Assert.Equal("1", lines[0]);
            Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
            Assert.False(File.Exists(pwned));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
