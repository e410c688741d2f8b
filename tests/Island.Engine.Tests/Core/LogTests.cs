/*
 * Sends entries through the static Log calls and checks that the host's log hands them to a memory
 * sink and a file sink in order, with level, context name and exception text, until the minimum
 * level drops one.
 */
using Island.Engine;

namespace Island.Engine.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void Entries_reach_every_sink_with_level_context_and_the_minimum_level_filters()
    {
        var path = Path.Combine(Path.GetTempPath(), $"island-log-{Guid.NewGuid():N}.log");
        try
        {
            using var host = new EngineHost();
            var capture = new CapturingLogSink();
            using (var file = new FileLogSink(path))
            {
                host.Log.AddSink(capture);
                host.Log.AddSink(file);
                var o = new SceneObject("Player_7");
                Log.Info("hello");
                Log.Error("服务器连接中断: reset", o);
                Log.Exception(new InvalidOperationException("bad content"));
                // The threshold rises after three entries, so those stay recorded and the next
                // Info is missing from both sinks.
                host.Log.MinimumLevel = LogLevel.Warning;
                Log.Info("dropped");
            }

            Assert.Equal(new[] { LogLevel.Information, LogLevel.Error, LogLevel.Exception }, capture.Entries.Select(e => e.Level));
            Assert.Equal("Player_7", ((SceneObject)capture.Entries[1].Context!).Name);
            // The read comes after the inner using has disposed the file sink, so the sink has
            // finished with the file by then.
            var text = File.ReadAllText(path);
            Assert.Contains("[Player_7] 服务器连接中断: reset", text);
            Assert.Contains("System.InvalidOperationException: bad content", text);
            Assert.DoesNotContain("dropped", text);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
