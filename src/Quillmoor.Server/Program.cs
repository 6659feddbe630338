using Quillmoor.Server;

try
{
    if (args is ["messages", ..]) return MessagesCommand.Run(args[1..], Console.Out, Console.Error);
    if (args is ["cashouts", ..]) return CashoutsCommand.Run(args[1..], Console.Out, Console.Error);
    if (args is ["push", ..]) return PushCommand.Run(args[1..], Console.Out, Console.Error);
}
catch (InvalidDataException ex)
{
    Console.Error.WriteLine("Quillmoor.Server: " + ex.Message);
    return 1;
}

// Runs the backend alone: --urls ADDRESS (default http://127.0.0.1:5080), --data DIR (default ./quillmoor-data),
// --database CONNECTION (PostgreSQL instead of the SQLite file in DIR) and --secret-file PATH (the signing secret,
// the same file for every instance over one database).
var data = "quillmoor-data";
var urls = "http://127.0.0.1:5080";
string? database = null;
string? secretFile = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--data" when i + 1 < args.Length: data = args[++i]; break;
        case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
        case "--database" when i + 1 < args.Length: database = args[++i]; break;
        case "--secret-file" when i + 1 < args.Length: secretFile = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Quillmoor.Server [--urls http://127.0.0.1:5080] [--data DIR] [--database \"Host=...;Database=...;Username=...\"] [--secret-file PATH]");
            return 2;
    }
}
// How long the pool's threads spin for more work before they sleep. Over SQLite a short spin (the runtime
// configuration's) pays: a commit's replies are picked up sooner and claims wait less for the one writer, while one
// player's claims cost little more than with none. Over PostgreSQL a longer one pays: every claim waits for a reply
// from the database, and a thread still awake picks it up without being woken, which shortened the claims and let a
// host on two cores serve more of them, loaded or half loaded, than with no spin. Read once, when the pool makes its
// first thread, so it is set before anything runs on it.
if (!string.IsNullOrEmpty(database)) AppContext.SetData("System.Threading.ThreadPool.UnfairSemaphoreSpinLimit", 50);
Microsoft.AspNetCore.Builder.WebApplication app;
try
{
    app = QuillmoorServer.Build(data, ["--urls", urls], TimeProvider.System, quiet: false, database, secretFile);
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
{
    // A data folder the server cannot use is the operator's to mend: say what is wrong, without a stack trace.
    Console.Error.WriteLine("Quillmoor.Server cannot start: " + ex.Message);
    return 1;
}
await app.RunAsync();
return 0;
