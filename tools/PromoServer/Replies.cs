using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Net.Http.Headers;

namespace TugOfWool.PromoServer;

/// <summary>Helpers shared by the endpoints: addresses, JSON and fault replies, and the promo form.</summary>
public static class Replies
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    public const string AppStoreIdField = "AppStoreId";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Keep '&' and '+' in addresses readable; the output is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Scheme and host the request came in on, so handed-out addresses always reach us.</summary>
    public static string BaseUrl(HttpRequest request) => $"{request.Scheme}://{request.Host}";

    public static IResult Json(JsonNode node, int status = StatusCodes.Status200OK) =>
        Results.Text(node.ToJsonString(JsonOptions), "application/json; charset=utf-8", statusCode: status);

    public static string ToJsonText(JsonNode node) => node.ToJsonString(JsonOptions);

    public static IResult Fault(int status, string what) =>
        Results.Text($"injected fault: {what} replies HTTP {status}", "text/plain; charset=utf-8", statusCode: status);

    public static IResult BadRequest(string message) =>
        Results.Text(message, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    public static IResult NotFound(string message) =>
        Results.Text(message, "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);

    /// <summary>
    /// Reads the game's one-field form ("AppStoreId") and records it in the stats. Returns the
    /// field's value, or null with <paramref name="error"/> set when the request is not that form:
    /// a wrong wire format should fail loudly in end-to-end tests rather than pass by luck.
    /// </summary>
    public static async Task<(string? AppStoreId, string Error)> ReadPromoFormAsync(
        HttpContext context, RequestStats stats, string endpoint)
    {
        HttpRequest request = context.Request;
        var fields = new List<KeyValuePair<string, string>>();
        bool isForm = MediaTypeHeaderValue.TryParse(request.ContentType, out MediaTypeHeaderValue? type)
            && type.MediaType.Equals(FormContentType, StringComparison.OrdinalIgnoreCase);
        string error = "";
        if (!isForm)
        {
            error = $"expected an {FormContentType} form, got content type \"{request.ContentType}\"";
        }
        else
        {
            try
            {
                IFormCollection form = await request.ReadFormAsync(context.RequestAborted);
                foreach (var (key, value) in form)
                {
                    fields.Add(new KeyValuePair<string, string>(key, value.ToString()));
                }
            }
            catch (InvalidDataException e)
            {
                error = $"unreadable form: {e.Message}";
            }
        }

        stats.RecordForm(endpoint, request.ContentType, fields);
        if (error.Length > 0)
        {
            return (null, error);
        }

        foreach (var (key, value) in fields)
        {
            if (key == AppStoreIdField)
            {
                return (value, "");
            }
        }

        return (null, $"missing form field \"{AppStoreIdField}\"");
    }
}
