using System.Text.Json;
using Island.Server.Contracts;
using Island.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace Island.Server.Accounts;

/// <summary>Answers and body reading shared by the account endpoints.</summary>
internal static class ApiResults
{
    public static IResult Ok<T>(T value) => Results.Json(value, ServerJson.Options);

    public static IResult Error(int status, string text) =>
        Results.Json(new ErrorResponse { Error = text }, ServerJson.Options, statusCode: status);

    public static IResult Message(string text) => Ok(new MessageResponse { Message = text });

    /// <summary>Reads a JSON object body; null (with the answer to give) when it is missing, too large or malformed.</summary>
    public static async Task<(T? Body, IResult? Failure)> ReadBodyAsync<T>(HttpRequest request) where T : class
    {
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(request.Body, ServerJson.Options, request.HttpContext.RequestAborted);
            return body is null ? (null, Error(StatusCodes.Status400BadRequest, AccountTexts.BadRequest)) : (body, null);
        }
        catch (BadHttpRequestException exception) when (exception.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Error(StatusCodes.Status413PayloadTooLarge, AccountTexts.BodyTooLarge));
        }
        catch (JsonException)
        {
            return (null, Error(StatusCodes.Status400BadRequest, AccountTexts.BadRequest));
        }
    }
}
