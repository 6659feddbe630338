using Quillmoor.Server;

// Runs the backend alone: --urls ADDRESS (default http://127.0.0.1:5080) and --data DIR (default ./quillmoor-data).
var data = "quillmoor-data";
var urls = "http://127.0.0.1:5080";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--data" when i + 1 < args.Length: data = args[++i]; break;
        case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: Quillmoor.Server [--urls http://127.0.0.1:5080] [--data DIR]");
            return 2;
    }
}
var app = QuillmoorServer.Build(data, ["--urls", urls], TimeProvider.System, embedded: false);
await app.RunAsync();
return 0;
