namespace TugOfWool.PromoServer;

/// <summary>Delays every reply by the slow-ms fault, except the control endpoints tests poll.</summary>
public sealed class SlowReplies(FaultStore faults)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        int ms = faults.Current.SlowMs;
        if (ms > 0 && !ControlEndpoints.IsControlPath(context.Request.Path))
        {
            try
            {
                await Task.Delay(ms, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client gave up while we stalled: nothing to answer.
                return;
            }
        }

        await next(context);
    }
}
