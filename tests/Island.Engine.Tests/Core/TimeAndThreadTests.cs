/*
 * Checks the frame clock and the way work reaches the main thread. Host.Step advances the clock
 * and, within each frame, pumps the callbacks queued on the engine's synchronization context.
 * Awaits, posts and sends from other threads all come back through that pump, so a test that waits
 * for them must keep running frames. The static Time, MainThread and SharedRandom act on the
 * engine of the calling thread. Most tests use a fixed frame time, which makes their clock
 * independent of the machine's speed.
 */
using System.Net;
using System.Net.Sockets;
using Island.Engine;

namespace Island.Engine.Tests.Core;

public sealed class TimeAndThreadTests
{
    [Fact]
    public void Time_scale_zero_freezes_game_time_while_real_time_runs()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 0.1f });
        host.Step(5);
        Assert.Equal(0.5, host.Context.Time.Time, 6);

        // Game time stays at 0.5 while five more frames of 0.1 bring the unscaled clock to 1.0.
        host.Context.Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0.5, host.Context.Time.Time, 6);
        Assert.Equal(0f, host.Context.Time.DeltaTime);
        Assert.Equal(1.0, host.Context.Time.UnscaledTime, 6);
        Assert.Equal(1.0, host.Context.Time.RealtimeSinceStartup, 6);
        Assert.Equal(0.1f, host.Context.Time.UnscaledDeltaTime, 6);
        Assert.Equal(10, host.Context.Time.FrameCount);

        host.Context.Time.TimeScale = 2f;
        host.Step();
        // One frame of 0.1 at scale 2 adds 0.2 to the frozen 0.5.
        Assert.Equal(0.7, host.Context.Time.Time, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Context.Time.TimeScale = -1f);
    }

    [Fact]
    public void Real_time_mode_follows_the_wall_clock()
    {
        // Without a fixed frame time the real clock is used. Ten frames of at least 0.01 s should
        // take about 0.1 s; the lower bound allows for timer error and the upper one for a slow
        // machine.
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = null, MinimumRealFrameTime = 0.01f });
        host.Step(10);
        Assert.InRange(host.Context.Time.RealtimeSinceStartup, 0.08, 5.0);
        Assert.InRange(host.Context.Time.UnscaledTime, 0.08, 5.0);
    }

    [Fact]
    public void Yield_resumes_on_the_next_frame_never_in_the_same_pump()
    {
        using var host = new EngineHost();
        var frames = new List<long>();

        // An async void method resumes through the synchronization context that was current when
        // it awaited, which here is the engine's pump.
        async void Flow()
        {
            frames.Add(Time.FrameCount);
            await MainThread.NextFrame();
            frames.Add(Time.FrameCount);
            await MainThread.NextFrame();
            frames.Add(Time.FrameCount);
        }

        var starter = new SceneObject("s").AddComponent<Recorder>();
        starter.OnUpdateAction = _ =>
        {
            // Starts the flow once, from the Update of frame 1, so its two awaits must resume in
            // frames 2 and 3.
            if (Time.FrameCount == 1)
                Flow();
        };
        host.Step(4);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);

        // Started from inside the pump itself: still the next frame.
        frames.Clear();
        // Four frames have run, so the pump of frame 5 starts the flow. Were the pump to drain
        // newly queued continuations as well, 5 would appear more than once.
        SynchronizationContext.Current!.Post(_ => Flow(), null);
        host.Step(3);
        Assert.Equal(new long[] { 5, 6, 7 }, frames);
    }

    [Fact]
    public void A_continuation_after_a_real_socket_completion_runs_on_the_main_thread_in_the_pump()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        var mainThread = Environment.CurrentManagedThreadId;
        // Port 0 lets the system choose a free port, which is read back below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        int? resumedOn = null;
        long resumedFrame = -1;
        var phase = "";

        async void Connect()
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var buffer = new byte[4];
            var stream = client.GetStream();
            var read = await stream.ReadAsync(buffer);
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
            phase = read == 4 ? "read" : "short";
        }

        Connect();
        // Blocks the main thread, yet cannot deadlock: the operating system completes the
        // connection without the awaiting method having to resume.
        var server = listener.AcceptTcpClient();
        server.GetStream().Write(new byte[] { 1, 2, 3, 4 });

        // Runs frames until the reader has resumed. The condition needs no lock, since the pump
        // sets resumedOn on this same thread.
        Assert.True(host.RunUntil(() => resumedOn is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal("read", phase);
        Assert.True(resumedFrame >= 1);
        server.Dispose();
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_own_clocks_and_random_generators()
    {
        long otherFrames = 0;
        // The second engine lives wholly on its own thread, where the static Time resolves to it.
        var thread = new Thread(() =>
        {
            using var other = new EngineHost();
            other.Step(7);
            otherFrames = Time.FrameCount;
        });
        using var host = new EngineHost();
        host.Context.Random.Seed(3);
        var a = SharedRandom.Range(0, 1000);
        // Seeding again makes the next draw equal to a. A draw by the other engine from the same
        // generator would shift the sequence and break the last check.
        host.Context.Random.Seed(3);
        thread.Start();
        // Joining first makes otherFrames complete before it is read.
        thread.Join();
        host.Step(2);
        Assert.Equal(7, otherFrames);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(a, SharedRandom.Range(0, 1000));
    }

    [Fact]
    public void A_continuation_that_throws_is_logged_and_the_frame_and_the_pump_go_on()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        var sink = new CapturingLogSink();
        host.Context.Log.AddSink(sink);
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        var after = false;

        host.Context.MainThread.Post(_ => throw new InvalidOperationException("broken callback"), null);
        // Queued behind the failing callback, this shows that the pump carries on with the rest of
        // its queue.
        host.Context.MainThread.Post(_ => after = true, null);
        host.Step();
        Assert.Equal("broken callback", Assert.Single(sink.OfLevel(LogLevel.Exception)).Exception!.Message);
        Assert.True(after);
        Assert.Contains("r:LateUpdate@1", recorder.Journal);

        // The same through an awaiting method: its failure comes back through the pump too.
        async void Failing()
        {
            await MainThread.NextFrame();
            throw new InvalidOperationException("broken continuation");
        }

        // Runs up to its await in frame 1 and throws when resumed in frame 2. An async void
        // failure is posted to the context, so it reaches the log by way of the pump as well.
        Failing();
        host.Step(3);
        Assert.Contains(sink.OfLevel(LogLevel.Exception), e => e.Exception is InvalidOperationException { Message: "broken continuation" });
        Assert.Contains("r:LateUpdate@4", recorder.Journal);
    }

    [Fact]
    public void Send_from_another_thread_runs_on_the_main_thread_and_carries_its_failure_back()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        var context = host.Context.MainThread;
        var mainThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        Exception? failure = null;
        var worker = Task.Run(() =>
        {
            // Send blocks the worker until a frame has run the callback. The main thread therefore
            // has to keep stepping below; waiting on the worker instead would stall both until the
            // timeout.
            context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null, TimeSpan.FromMinutes(1));
            try
            {
                context.Send(_ => throw new InvalidOperationException("refused"), null, TimeSpan.FromMinutes(1));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });

        Assert.True(host.RunUntil(() => worker.IsCompleted, TimeSpan.FromMinutes(1)));
        Assert.Equal(mainThread, ranOn);
        // The exception arrives on the worker wrapped, with the one thrown on the main thread as
        // its inner exception.
        var wrapped = Assert.IsType<AggregateException>(failure);
        Assert.Equal("refused", Assert.IsType<InvalidOperationException>(wrapped.InnerException).Message);
    }

    [Fact]
    public void Send_gives_up_when_no_frame_runs_and_the_dropped_work_never_runs_later()
    {
        using var host = new EngineHost(new EngineHostOptions { FixedFrameTime = 1f / 60f });
        var context = host.Context.MainThread;
        var ran = false;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception that escapes a thread's body ends the process, so it is caught here and
            // checked after the join.
            try
            {
                context.Send(_ => ran = true, null, TimeSpan.FromMilliseconds(50));
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        // No frame runs meanwhile: the main thread is "stuck" here.
        Assert.True(worker.Join(TimeSpan.FromMinutes(1)));
        Assert.IsType<TimeoutException>(failure);

        // These frames would run the callback if it were still queued after the timeout.
        host.Step(2);
        Assert.False(ran);
        Assert.Equal(0, context.PendingCount);

        // An untimed send cannot come back through the setting.
        Assert.Throws<ArgumentOutOfRangeException>(() => context.SendTimeout = Timeout.InfiniteTimeSpan);
        // Zero is refused too, as it would leave a send no time to wait for a frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => context.SendTimeout = TimeSpan.Zero);
    }
}
