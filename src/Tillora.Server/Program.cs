using Tillora.Server;
using Tillora.Server.Admin;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out);

var app = await ServerApp.BuildAsync(new ServerAppOptions { Args = args });
await app.RunAsync();
return 0;

public partial class Program;
