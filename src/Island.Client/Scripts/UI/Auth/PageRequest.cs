using Island.Engine;
using Island.Engine.UI;

namespace Island.Client;

/// <summary>
/// The request bracket of one account page: one request at a time, the page's request buttons off
/// while it runs, its status line, and the page's own text with the exception logged when a call
/// throws. Each page keeps its own texts and what it does with an answer.
/// </summary>
/// <remarks>
/// <see cref="RunAsync{T}"/> awaits only the page's call, which resumes on the engine's main thread,
/// and makes its last change (the answer, then the end of the bracket) in that one continuation. So
/// when a page shows its answer nothing of the request is left queued: a caller that waits for the
/// answer by stepping frames (a test under a counting synchronization context) finds nothing pending.
/// </remarks>
internal sealed class PageRequest(Component page, Func<UIText?> statusLine, Func<UIButton?[]> buttons, Action? ended = null)
{
    public bool IsBusy { get; private set; }

    /// <summary>
    /// Starts a request: false, changing nothing, while one runs; else busy, buttons off and
    /// <paramref name="progress"/> on the status line (an empty text clears it).
    /// </summary>
    public bool Begin(string progress)
    {
        if (IsBusy)
            return false;
        IsBusy = true;
        SetButtonsInteractable(false);
        Show(progress, progress.Length == 0 ? StatusTone.Neutral : StatusTone.Progress);
        return true;
    }

    public void End()
    {
        IsBusy = false;
        SetButtonsInteractable(true);
        ended?.Invoke();
    }

    public void Show(string? text, StatusTone tone = StatusTone.Neutral) => StatusLine.Set(statusLine(), text, tone);

    /// <summary>The service's message when the call succeeded, else its error (the code requests).</summary>
    public void ShowMessage(ApiResponse<MessageResponse> result) =>
        Show(result.Success ? result.Value?.message : result.Error, result.Success ? StatusTone.Success : StatusTone.Error);

    /// <summary>The service's error on the status line, or the answer to <paramref name="succeeded"/>.</summary>
    public Action<ApiResponse<T>> ErrorOr<T>(Action<ApiResponse<T>> succeeded) => result =>
    {
        if (!result.Success)
            Show(result.Error, StatusTone.Error);
        else
            succeeded(result);
    };

    /// <summary>
    /// One request in the bracket: <see cref="Begin"/> (nothing when one runs), then <paramref name="began"/>;
    /// the call and <paramref name="answered"/>; when either throws, <paramref name="threw"/>, the page's
    /// <paramref name="failureText"/> and the exception in the log; in every case <see cref="End"/>.
    /// </summary>
    public async Task RunAsync<T>(string progress, Func<Task<T>> send, Action<T> answered, string failureText,
        Action? threw = null, Action? began = null)
    {
        if (!Begin(progress))
            return;
        began?.Invoke();
        try
        {
            answered(await send());
        }
        catch (Exception e)
        {
            threw?.Invoke();
            Show(failureText, StatusTone.Error);
            Log.Exception(e, page);
        }
        finally
        {
            End();
        }
    }

    private void SetButtonsInteractable(bool interactable)
    {
        foreach (var button in buttons())
        {
            if (button is not null)
                button.Interactable = interactable;
        }
    }
}
