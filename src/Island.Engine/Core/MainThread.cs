using System.Runtime.CompilerServices;

namespace Island.Engine;

/// <summary>Helpers for code that awaits on the engine's main thread.</summary>
public static class MainThread
{
    /// <summary>
    /// Resumes on the main thread in the next frame (the engine's "yield"). Never resumes in the
    /// pump that is running now, even when awaited from inside it.
    /// </summary>
    public static NextFrameAwaitable NextFrame() => new(EngineContext.Current.MainThread);

    /// <summary>True when the calling thread runs an engine.</summary>
    public static bool IsMainThread => EngineContext.CurrentOrNull?.MainThread.IsMainThread == true;

    public readonly struct NextFrameAwaitable
    {
        private readonly MainThreadContext context;

        internal NextFrameAwaitable(MainThreadContext context) => this.context = context;

        public Awaiter GetAwaiter() => new(context);

        public readonly struct Awaiter : INotifyCompletion
        {
            private readonly MainThreadContext context;

            internal Awaiter(MainThreadContext context) => this.context = context;

            public bool IsCompleted => false;

            public void OnCompleted(Action continuation)
            {
                if (context.IsMainThread)
                    context.PostNextFrame(continuation);
                else
                    context.Post(static s => ((Action)s!)(), continuation);
            }

            public void GetResult()
            {
            }
        }
    }
}
