using System.Globalization;
using Quelmora.TestKit.Http;

// The development stand-in for the app's remote services on 127.0.0.1 (configuration service, world clock, check page).
// Usage: Quelmora.DevServer [port]   (the packed development configuration points at port 8787)
int port = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int p) ? p : 8787;
var services = new DevServices();
using var server = new LocalHttpServer(r =>
{
    Console.WriteLine($"{DateTime.Now:HH:mm:ss} {r.Method} {r.Target}");
    return r.Path == "/api/json/est/now" ? LocalHttpResponse.Json(DevServices.ClockAnswer(DateTimeOffset.UtcNow)) : services.Handle(r);
}, port);
Console.WriteLine($"Quelmora development services on {server.BaseUrl} (Ctrl+C to stop)");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
#pragma warning disable RS0030 // the server runs until Ctrl+C; nothing else waits on this thread
stop.Wait();
#pragma warning restore RS0030
