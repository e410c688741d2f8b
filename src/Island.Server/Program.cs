using Island.Server;
using Island.Server.Hosting;

ServerHost host;
try
{
    host = await ServerHost.StartAsync(ServerConfiguration.Load(args));
}
catch (Exception exception) when (exception is ServerStartException or InvalidOperationException or IOException)
{
    // What the operator must fix, in one line, without a stack trace.
    Console.Error.WriteLine("Island server cannot start: " + exception.Message.ReplaceLineEndings(" "));
    return 1;
}

await using (host)
    await host.WaitForShutdownAsync();
return 0;
