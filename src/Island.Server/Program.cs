using Island.Server;
using Island.Server.Hosting;

await using var host = await ServerHost.StartAsync(ServerConfiguration.Load(args));
await host.WaitForShutdownAsync();
