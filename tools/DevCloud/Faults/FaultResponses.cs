/*
 * Turns a scripted fault into a broken or failed HTTP reply. A true result means the request is
 * used up and the caller must write nothing more; faults not matched in the switch go on to
 * TransportFaults, whose result decides.
 */
using System.Text;

namespace DevCloud.Faults;

/// <summary>The faults every service answers the same way.</summary>
public static class FaultResponses
{
    /// <summary>Answers <paramref name="fault"/> if it is one of the common faults; false leaves the request to the service.</summary>
    public static async Task<bool> TryWriteAsync(HttpContext context, Fault fault)
    {
        var response = context.Response;
        switch (fault)
        {
            case Fault.ServiceUnavailable:
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return true;
            case Fault.Stall:
                await StallAsync(context);
                return true;
            case Fault.EmptyServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return true;
            case Fault.HtmlBadGateway:
                response.StatusCode = StatusCodes.Status502BadGateway;
                response.ContentType = "text/html; charset=utf-8";
                await response.WriteAsync("<html><head><title>502 Bad Gateway</title></head><body><h1>502 Bad Gateway</h1></body></html>");
                return true;
            case Fault.NotFoundJson:
                response.StatusCode = StatusCodes.Status404NotFound;
                response.ContentType = "application/json; charset=utf-8";
                await response.WriteAsync("{\"code\":\"404\",\"info\":\"not found\"}");
                return true;
            case Fault.ResetMidBody:
                await ResetMidBodyAsync(context);
                return true;
            default:
                return await TransportFaults.TryWriteAsync(context, fault);
        }
    }

    /// <summary>
    /// Holds the request open until RequestAborted fires; the cancellation is swallowed so the
    /// stall ends as a handled request, not an error.
    /// </summary>
    private static async Task StallAsync(HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static async Task ResetMidBodyAsync(HttpContext context)
    {
        // A chunked request has no Content-Length, so it counts as 0 and takes the reply branch.
        var length = context.Request.ContentLength ?? 0;
        if (length > 0)
        {
            // Length 5 reads 2 bytes; length 1 would halve to 0, so Max keeps it at 1.
            var half = new byte[Math.Max(1, length / 2)];
            await context.Request.Body.ReadAtLeastAsync(half, half.Length, throwOnEndOfStream: false);
        }
        else
        {
            // Promises 1000 bytes but sends 34, so the client knows the body is incomplete.
            context.Response.ContentLength = 1000;
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"info\":\"success\",\"code\":\"0\",\"resu"));
            // Without the flush, the abort could drop the buffered headers and bytes before they
            // reach the client.
            await context.Response.Body.FlushAsync();
        }

        context.Abort();
    }
}
