/*
 * Reads the lobby's /metrics page back and checks that requests move the right counters and
 * gauges. PrometheusText turns the page into two dictionaries, one from metric name to type and
 * one from series to value. The test scrapes once before any traffic, sends a known mix of logins
 * and heartbeats, scrapes again and compares each series with the number that mix must give.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace KartLobby.Tests;

/// <summary>Prometheus' text format read back: TYPE lines and samples by name and labels.</summary>
static class PrometheusText
{
    public sealed record Scrape(Dictionary<string, string> Types, Dictionary<string, double> Samples)
    {
        /// <summary>
        /// A missing series throws with its name instead of reading as 0, so an expected zero also
        /// proves that the series was written.
        /// </summary>
        public double this[string series] => Samples.TryGetValue(series, out var v) ? v : throw new KeyNotFoundException(series + " not in the scrape");
    }

    /// <summary>
    /// The groups are the name, the optional label block with its braces, the value and an optional
    /// timestamp that is not kept.
    /// </summary>
    static readonly Regex Sample = new(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{[^}]*\})? (\S+)( \d+)?$");

    public static Scrape Parse(string text)
    {
        var types = new Dictionary<string, string>();
        var samples = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal))
            {
                // "# TYPE kartlobby_rooms gauge" splits into four parts, with the name at index 2
                // and the type at 3. This check has to come before the one that skips the other
                // lines starting with '#'.
                var parts = line.Split(' ');
                types[parts[2]] = parts[3];
                continue;
            }
            if (line.StartsWith('#')) continue;
            var m = Sample.Match(line);
            Assert.True(m.Success, "not a sample line: " + line);
            // The infinities are spelled "+Inf" and "-Inf" in this format, which double.Parse does
            // not read, so they are mapped by hand. The invariant culture keeps the point as
            // decimal separator on any machine.
            double value = m.Groups[3].Value switch
            {
                "+Inf" => double.PositiveInfinity, "-Inf" => double.NegativeInfinity, "NaN" => double.NaN,
                var v => double.Parse(v, CultureInfo.InvariantCulture),
            };
            // The key is the name and label block exactly as printed, so a lookup must give the
            // labels in the page's order. A series printed twice keeps its last value.
            samples[m.Groups[1].Value + m.Groups[2].Value] = value;
        }
        return new Scrape(types, samples);
    }
}

public class LobbyMetricsTests
{
    [Fact]
    public async Task Metrics_are_served_in_the_text_format_and_the_counters_move()
    {
        await using var lobby = await LobbyTestHost.StartAsync();
        lobby.Accounts.Add(10, "Ten");
        var before = PrometheusText.Parse((await lobby.Get("/metrics")).Body);
        Assert.Equal("counter", before.Types["kartlobby_http_requests_total"]);
        Assert.Equal("histogram", before.Types["kartlobby_http_request_duration_seconds"]);
        Assert.Equal("counter", before.Types["kartlobby_logins_total"]);
        Assert.Equal("counter", before.Types["kartlobby_heartbeats_total"]);
        Assert.Equal("gauge", before.Types["kartlobby_rooms"]);
        Assert.Equal("gauge", before.Types["kartlobby_players"]);
        // The series must be there at zero before the first login.
        Assert.Equal(0, before["kartlobby_logins_total{result=\"found\"}"]);

        // Id 10 is asked for twice and exists, id 11 does not: two "found" and one "unknown", yet
        // three answers with status 200.
        await lobby.Get("/PlayerLogin?id=10");
        await lobby.Get("/PlayerLogin?id=11");
        await lobby.Get("/PlayerLogin?id=10");
        // Of the four heartbeats, two are accepted, port 0 is bad and the remote one is refused
        // with 403. Only 7000, racing with 3 players, and 7001, idle with 2, become rooms, which
        // gives the gauge values below.
        await lobby.Get("/update?port=7000&players=3&racing=1");
        await lobby.Get("/update?port=7001&players=2&racing=0");
        await lobby.Get("/update?port=0&players=2&racing=0");
        await lobby.Get("/update?port=7002&players=1&racing=0", LobbyTestHost.Remote);
        await lobby.Get("/no/such/page");

        var metrics = await lobby.Get("/metrics");
        Assert.StartsWith("text/plain", metrics.ContentType);
        var after = PrometheusText.Parse(metrics.Body);
        // These are absolute counts, not differences from the first scrape, so they hold only
        // while no other requests reach the same counters.
        Assert.Equal(2, after["kartlobby_logins_total{result=\"found\"}"]);
        Assert.Equal(1, after["kartlobby_logins_total{result=\"unknown\"}"]);
        Assert.Equal(2, after["kartlobby_heartbeats_total{result=\"accepted\"}"]);
        Assert.Equal(1, after["kartlobby_heartbeats_total{result=\"bad\"}"]);
        Assert.Equal(1, after["kartlobby_heartbeats_total{result=\"refused\"}"]);
        Assert.Equal(3, after["kartlobby_http_requests_total{route=\"/PlayerLogin\",status=\"200\"}"]);
        Assert.Equal(1, after["kartlobby_http_requests_total{route=\"/update\",status=\"403\"}"]);
        Assert.Equal(1, after["kartlobby_http_requests_total{route=\"other\",status=\"404\"}"]);
        Assert.Equal(3, after["kartlobby_http_request_duration_seconds_count{route=\"/PlayerLogin\"}"]);
        Assert.Equal(1, after["kartlobby_rooms{state=\"racing\"}"]);
        Assert.Equal(1, after["kartlobby_rooms{state=\"idle\"}"]);
        Assert.Equal(3, after["kartlobby_players{state=\"racing\"}"]);
        Assert.Equal(2, after["kartlobby_players{state=\"idle\"}"]);
        // The made-up path made no series of its own.
        Assert.DoesNotContain(after.Samples.Keys, k => k.Contains("no/such"));
    }
}
