namespace Lantern.DevServer;

/// <summary>"/TrackingService/TrackInfo": records well-formed reports and says "success" for them.</summary>
internal static class TrackingEndpoint
{
    /// <summary>Reports larger than this are refused; real ones are a few kilobytes.</summary>
    private const int MaxBodyBytes = 1 << 20;

    public static async Task<IResult> Accept(HttpContext ctx, TrackingStore store)
    {
        if (store.TakeHold())
        {
            // No answer at all: the client's own time-out decides, as with an overloaded service.
            try { await Task.Delay(TimeSpan.FromSeconds(store.HoldSeconds), ctx.RequestAborted); }
            catch (OperationCanceledException) { }
            return Results.Text("{\"code\":504,\"msg\":\"timeout\"}", "application/json", statusCode: 504);
        }
        if (ctx.Request.ContentLength > MaxBodyBytes) return Results.Text("{\"code\":413,\"msg\":\"too large\"}", "application/json", statusCode: 413);
        using var reader = new StreamReader(ctx.Request.Body);
        var buffer = new char[MaxBodyBytes + 1];
        int read = await reader.ReadBlockAsync(buffer, ctx.RequestAborted);
        if (read > MaxBodyBytes) return Results.Text("{\"code\":413,\"msg\":\"too large\"}", "application/json", statusCode: 413);
        var report = store.Accept(new string(buffer, 0, read));
        return report == null
            ? Results.Text("{\"code\":400,\"msg\":\"bad report\"}", "application/json", statusCode: 400)
            : Results.Text("{\"code\":0,\"msg\":\"success\"}", "application/json");
    }
}
