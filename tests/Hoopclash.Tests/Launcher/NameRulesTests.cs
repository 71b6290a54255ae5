/*
 * Checks the name chooser's refusal keys, their texts in the embedded language files, and the
 * internet check against a local HTTP listener. The name tests call static code or read resources
 * and need no game host. The internet check is a coroutine, which Run advances by hand; it reads
 * two static settings that the test replaces and puts back.
 */
using System.Net;
using System.Net.Sockets;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Launcher;

/// <summary>The name chooser's own rules (each refusal has its message), and the internet check.</summary>
public sealed class NameRulesTests
{
    /// <summary>
    /// A null key means the name is accepted. Length is counted in visible letters, not code
    /// points: an e with a combining accent counts once, so two of them make 2 and are too short.
    /// The bounds are inclusive: 4 and 20 letters pass, 3 and 21 do not. A blank is refused at the
    /// ends but allowed inside.
    /// </summary>
    [Theory]
    [InlineData("", "name_too_short")]
    [InlineData("abc", "name_too_short")]
    [InlineData("abcd", null)]
    [InlineData("Ayla Star", null)]
    [InlineData("Berk_01-x", null)]
    [InlineData("Çağrı Öz", null)]
    [InlineData("e\u0301e\u0301", "name_too_short")] // two letters written in four code points
    [InlineData("abcdefghijklmnopqrst", null)]
    [InlineData("abcdefghijklmnopqrstu", "name_too_long")]
    [InlineData(" abcd", "name_blank_ends")]
    [InlineData("abcd ", "name_blank_ends")]
    [InlineData("ab<script>", "name_bad_chars")]
    [InlineData("ab\u200bcd", "name_bad_chars")]
    [InlineData("abc!", "name_bad_chars")]
    public void Names_are_refused_with_the_rule_they_break(string name, string? key)
    {
        Assert.Equal(key, NameInput.Refusal(name));
    }

    [Fact]
    public void Every_refusal_has_a_text_in_both_languages()
    {
        foreach (var key in new[] { "name_too_short", "name_too_long", "name_blank_ends", "name_bad_chars", "name_taken", "name_invalid" })
            foreach (var lang in new[] { "en", "tr" })
            {
                using var s = typeof(NameInput).Assembly.GetManifestResourceStream($"content/lang/{lang}.json")!;
                using var doc = System.Text.Json.JsonDocument.Parse(s);
                Assert.True(doc.RootElement.TryGetProperty(key, out var v) && v.GetString()!.Length > 0, $"{lang}: {key}");
            }
    }

    /// <summary>
    /// Stands in for the engine's coroutine loop: yielded values are ignored, and the routine is
    /// resumed about every 2 ms until it ends or 30 seconds have passed.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (routine.MoveNext()) { Assert.True(DateTime.UtcNow < until, "the check did not end"); Thread.Sleep(2); }
    }

    [Fact]
    public void The_internet_check_writes_its_answer_into_the_shared_cell()
    {
        // Both settings are static and would leak into other tests, so they are kept here and
        // restored in the finally block.
        var reachable = InternetConnectivity.Reachable;
        var address = InternetConnectivity.CheckAddress;
        var listener = new HttpListener();
        var port = TestPorts.FreeTcp();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Answers a single request with 200 and then ends, which is enough for the one check made
        // against this port.
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        });
        try
        {
            // The cell starts out holding the opposite of the expected answer, here and in the
            // later checks, so a check that wrote nothing would fail.
            var cell = new Ref<bool>(false);
            InternetConnectivity.Reachable = () => true;
            InternetConnectivity.CheckAddress = $"http://127.0.0.1:{port}/";
            Run(InternetConnectivity.Check(cell));
            Assert.True(cell.Value);

            // Nobody answers: false.
            InternetConnectivity.CheckAddress = $"http://127.0.0.1:{TestPorts.FreeTcp()}/";
            Run(InternetConnectivity.Check(cell));
            Assert.False(cell.Value);

            // No network at all: false at once, no request.
            cell.Value = true;
            InternetConnectivity.Reachable = () => false;
            Run(InternetConnectivity.Check(cell));
            Assert.False(cell.Value);
        }
        finally
        {
            InternetConnectivity.Reachable = reachable;
            InternetConnectivity.CheckAddress = address;
            listener.Stop();
        }
    }
}
