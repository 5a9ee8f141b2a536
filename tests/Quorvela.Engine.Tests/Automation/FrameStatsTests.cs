/*
 * Checks the frame timing figures, first on FrameStats itself and then through the port's "stats"
 * command. Times are recorded in seconds and reported by the command in milliseconds. The expected
 * percentiles are middles of 0.1 ms steps, while the maximum is exact.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quorvela.Engine.Tests.Automation;

public sealed class FrameStatsTests
{
    [Fact]
    public void PercentilesAndLateFramesComeFromWhatWasRecordedAndAResetStartsAgain()
    {
        var stats = new FrameStats();
        // With nothing recorded a percentile is 0, not an error or NaN.
        Assert.Equal(0, stats.Frame.Percentile(0.5));

        // 98 frames of 10 ms, one of 16.7 ms (on time), one of 40 ms: a long stall and a negative clock reading.
        for (int i = 0; i < 98; i++) stats.Record(0.010, 0.002, presented: i % 2 == 0);
        stats.Record(0.0167, 0.003, presented: false);
        stats.Record(0.040, 0.030, presented: true);
        stats.Record(5.0, 5.0, presented: true);
        stats.Record(-1, double.NaN, presented: false);

        // 98 + 1 + 1 + 1 + 1 frames: the bad reading counts too. Presented are the 49 even ones of
        // the loop, the 40 ms frame and the stall.
        Assert.Equal(102, stats.FramesRun);
        Assert.Equal(51, stats.FramesPresented);
        Assert.Equal(0.01005, stats.Frame.Percentile(0.50), 6);
        // The 99th percentile of 102 frames is the 101st in order: the bad reading, 98 of 10 ms,
        // the 16.7 ms one, then 40 ms, given as the middle of 40.0 to 40.1.
        Assert.Equal(0.04005, stats.Frame.Percentile(0.99), 6);
        Assert.Equal(5.0, stats.Frame.MaxSeconds);
        Assert.Equal(5.0, stats.Frame.Percentile(1.0));
        Assert.Equal(2, stats.Frame.Late);
        Assert.Equal(2, stats.Work.Late);
        // NaN is counted as zero, so the lowest work time falls in the first step, whose middle is
        // 0.05 ms.
        Assert.Equal(0.00005, stats.Work.Percentile(0.001), 6);
        // The negative reading adds nothing to the total.
        Assert.Equal(98 * 0.010 + 0.0167 + 0.040 + 5.0, stats.Seconds, 6);

        stats.Reset();
        Assert.Equal(0, stats.FramesRun);
        Assert.Equal(0, stats.FramesPresented);
        Assert.Equal(0, stats.Frame.MaxSeconds);
        stats.Record(0.020, 0.020, presented: true);
        // The step's middle would be 20.05 ms, but a percentile does not exceed the largest time
        // seen.
        Assert.Equal(0.020, stats.Frame.Percentile(0.5), 6);
        Assert.Equal(1, stats.Frame.Late);
    }

    [Fact]
    public void TheStatsCommandAnswersInMillisecondsAndResetsOnlyWhenAsked()
    {
        using var host = new TestHost();
        using var server = AutomationServer.TryStart("127.0.0.1:0", appAssembly: typeof(Time).Assembly)!;
        host.Host.AddHook(server);
        using var tcp = new TcpClient();
        tcp.Connect(server.Endpoint);
        var stream = tcp.GetStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        JsonElement Ask(string line)
        {
            stream.Write(Encoding.UTF8.GetBytes(line + "\n"));
            var reply = reader.ReadLineAsync();
            // The server answers only while the host steps. These steps add no frames to the
            // statistics, or the exact counts below would not hold.
            for (int i = 0; i < 2000 && !reply.IsCompleted; i++)
            {
                host.Step();
                Thread.Sleep(1);
            }
            Assert.True(reply.Wait(TimeSpan.FromSeconds(5)), "no reply");
            return JsonDocument.Parse(reply.Result!).RootElement.Clone();
        }

        for (int i = 0; i < 10; i++) host.Host.Stats.Record(0.0166, 0.004, presented: i < 3);
        host.Host.Stats.Record(0.025, 0.020, presented: true);

        // The reply carries the figures from before the reset: 10 + 1 frames run, 3 + 1 presented.
        var first = Ask("{\"cmd\":\"stats\",\"reset\":true}");
        Assert.True(first.GetProperty("ok").GetBoolean());
        Assert.Equal(11, first.GetProperty("framesRun").GetInt64());
        Assert.Equal(4, first.GetProperty("framesPresented").GetInt64());
        var frame = first.GetProperty("frameMs");
        // 16.6 ms lies in the step from 16.6 to 16.7, and the reply is rounded enough to compare
        // exactly.
        Assert.Equal(16.65, frame.GetProperty("p50").GetDouble());
        Assert.Equal(25, frame.GetProperty("max").GetDouble());
        Assert.Equal(1, frame.GetProperty("over16_7").GetInt64());
        Assert.Equal(20, first.GetProperty("workMs").GetProperty("max").GetDouble());
        Assert.False(first.TryGetProperty("video", out _));

        host.Host.Stats.Record(0.010, 0.001, presented: false);
        var second = Ask("{\"cmd\":\"stats\"}");
        Assert.Equal(1, second.GetProperty("framesRun").GetInt64());
        Assert.Equal(0, second.GetProperty("framesPresented").GetInt64());
        // The request before this one did not ask for a reset, so its single frame is still
        // counted.
        Assert.Equal(1, Ask("{\"cmd\":\"stats\"}").GetProperty("framesRun").GetInt64());
    }
}
