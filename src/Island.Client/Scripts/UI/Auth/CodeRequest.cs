using Island.Engine;

namespace Island.Client;

/// <summary>
/// The e-mail code request of the registration and reset pages: one request inside the page's
/// request bracket, the service's message or error on the status line, the page's own text when
/// the call throws.
/// </summary>
internal static class CodeRequest
{
    public static async Task SendAsync(Component page, Func<string, bool> beginRequest, Action endRequest, string progressText,
        Func<Task<ApiResponse<MessageResponse>>> send, Action<string?, StatusTone> setStatus, string failureText)
    {
        if (!beginRequest(progressText))
            return;
        try
        {
            var result = await send();
            setStatus(result.Success ? result.Value?.message : result.Error, result.Success ? StatusTone.Success : StatusTone.Error);
        }
        catch (Exception e)
        {
            setStatus(failureText, StatusTone.Error);
            Log.Exception(e, page);
        }
        finally
        {
            endRequest();
        }
    }
}
