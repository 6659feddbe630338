/*
 * Edits the list of messages held as JSON in the data folder, and holds the argument helpers that
 * operator commands share. Run takes out the data folder, reads the whole list, then prints it or
 * writes back a changed copy. Parse turns the options of an add into a message, and nothing is
 * saved until all of them have passed. Reasons for refusal go to the error writer, and the
 * returned number is the exit code: 0 for done, 1 for an unreadable file or unknown id, 2 for
 * wrong arguments.
 */
using System.Globalization;
using Orvane;
using Quillmoor.Wire;

namespace Quillmoor.Server;

/// <summary>
/// "messages list|add|remove": the messages the server hands to every player, kept in the data folder's
/// messages file, which a running server reads again within a second of a change.
/// </summary>
internal static class MessagesCommand
{
    public const string Usage =
        "usage: Quillmoor.Server messages list [--data DIR]\n" +
        "       Quillmoor.Server messages add --type fullscreen|toast|inbox --title TEXT [--body TEXT] [--image URL]\n" +
        "                                     [--button \"primary|CAPTION[|LINK]\"]... [--data DIR]\n" +
        "       Quillmoor.Server messages remove ID [--data DIR]\n" +
        "A picture is an http(s) address, or /pictures/NAME for a file in the data folder's pictures folder.\n" +
        "A message with no body shows its picture alone; its buttons of type \"image\" make the picture a link.";

    private static readonly string[] Types = ["fullscreen", "toast", "inbox"];
    /// <summary>The highest id ever given, kept beside the messages.</summary>
    public const string LastIdFile = "messages.lastid";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var (data, rest) = CommandLine.TakeData(args);
        if (rest.Count == 0) return CommandLine.Fail(errors, Usage);
        var files = new ServerFiles(data);
        var path = Path.Combine(files.Folder, ServerFiles.MessagesFile);
        Message[] messages;
        try
        {
            // Read before the subcommand is looked at, so even a mistyped one reports an
            // unreadable file first. JSON null counts as an empty list.
            messages = WireJson.Read<Message[]>(File.ReadAllText(path)) ?? [];
        }
        catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
        {
            // Stopping here keeps a damaged file as it is; carrying on with an empty list would
            // let the next add overwrite it.
            errors.WriteLine($"{path} could not be read: {ex.Message}");
            return 1;
        }
        switch (rest[0])
        {
            // The count guards send surplus arguments to the usage answer instead of ignoring
            // them.
            case "list" when rest.Count == 1:
                foreach (var m in messages.OrderBy(m => m.id)) output.WriteLine(Describe(m));
                if (messages.Length == 0) output.WriteLine("no messages");
                return 0;
            case "add":
                // Parse has already written its reason, so only the exit code is left to give.
                if (Parse(rest.Skip(1).ToList(), errors) is not { } added) return 2;
                // Ids only ever grow, past removed messages too: a player who saw an id never misses a newer message.
                var lastIdPath = Path.Combine(files.Folder, LastIdFile);
                // A missing or unreadable number leaves lastId at 0, and the ids in the list then
                // decide alone. Only plain digits parse, hence the Trim.
                int.TryParse(File.Exists(lastIdPath) ? File.ReadAllText(lastIdPath).Trim() : "", NumberStyles.None, CultureInfo.InvariantCulture, out var lastId);
                // With ids 3 and 5 given and 5 since removed, the list's highest is 3 but lastId
                // is 5, so the new id is 6, not 4.
                added.id = Math.Max(lastId, messages.Length == 0 ? 0 : messages.Max(m => m.id)) + 1;
                Save(path, [.. messages, added]);
                // Written after the list: if the command stops between the two, the new id is in
                // the list, where the next add finds it.
                File.WriteAllText(lastIdPath, added.id.ToString(CultureInfo.InvariantCulture));
                output.WriteLine("added " + Describe(added));
                return 0;
            case "remove" when rest.Count == 2:
                if (!int.TryParse(rest[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return CommandLine.Fail(errors, Usage);
                var kept = messages.Where(m => m.id != id).ToArray();
                // Equal lengths mean the filter dropped nothing, so the id is unknown and the file
                // is left untouched.
                if (kept.Length == messages.Length)
                {
                    errors.WriteLine($"no message {id}");
                    return 1;
                }
                Save(path, kept);
                output.WriteLine($"removed message {id}");
                return 0;
            default:
                return CommandLine.Fail(errors, Usage);
        }
    }

    /// <summary>
    /// Options come in pairs of name and value. A repeated option replaces the earlier value,
    /// except --button, which adds another. Returns null once a reason has been written.
    /// </summary>
    private static Message? Parse(List<string> args, TextWriter errors)
    {
        var m = new Message();
        var buttons = new List<MessageButton>();
        for (int i = 0; i < args.Count; i++)
        {
            if (i + 1 >= args.Count) return Refuse(errors, $"{args[i]} needs a value");
            // Moves i on to the value, so the option's name is now at i - 1. The value is taken as
            // it stands, even when it starts with "--".
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--type" when Types.Contains(value): m.type = value; break;
                case "--type": return Refuse(errors, $"--type is fullscreen, toast or inbox, not '{value}'");
                case "--title": m.title = value; break;
                case "--body": m.body = value; break;
                case "--image" when IsPicture(value): m.imageURL = value; break;
                case "--image": return Refuse(errors, $"--image needs an http(s) address or /pictures/NAME, not '{value}'");
                case "--button":
                    // "primary|Play" gives two parts and no link; a third part is the link, and an
                    // empty one counts as none. A caption can't contain "|".
                    var parts = value.Split('|');
                    if (parts.Length is < 2 or > 3 || parts[0].Length == 0) return Refuse(errors, $"--button is \"TYPE|CAPTION[|LINK]\", not '{value}'");
                    var link = parts.Length == 3 ? parts[2] : "";
                    if (link.Length > 0 && !IsWeb(link)) return Refuse(errors, $"a button's link must be an http(s) address, not '{link}'");
                    buttons.Add(new MessageButton { type = parts[0], text = parts[1], link = link });
                    break;
                default: return Refuse(errors, $"unknown option '{args[i - 1]}'\n{Usage}");
            }
        }
        if (m.type.Length == 0) return Refuse(errors, "--type is needed");
        if (m.body.Length == 0 && m.imageURL.Length == 0) return Refuse(errors, "a message needs a --body or an --image");
        m.buttons = [.. buttons];
        return m;
    }

    private static Message? Refuse(TextWriter errors, string why)
    {
        errors.WriteLine(why);
        return null;
    }

    private static bool IsWeb(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";

    /// <summary>
    /// Any ".." is refused, even inside a name such as "a..b.png", so the path can't climb out of
    /// /pictures/. Whether the picture exists is not checked.
    /// </summary>
    private static bool IsPicture(string url) => IsWeb(url) || (url.StartsWith("/pictures/", StringComparison.Ordinal) && !url.Contains(".."));

    // A new file beside the old, then renamed over it: a running server never reads half a file.
    private static void Save(string path, Message[] messages)
    {
        // In the same folder, so the move is a rename within one volume rather than a copy.
        var temporary = path + ".new";
        File.WriteAllText(temporary, WireJson.Write(messages));
        File.Move(temporary, path, overwrite: true);
    }

    private static string Describe(Message m)
    {
        var text = m.body.Length > 0 ? m.body : "(picture " + m.imageURL + ")";
        // Cuts to 60 characters in all: 57 of the text and three dots. A text of exactly 60 stays
        // whole.
        if (text.Length > 60) text = text[..57] + "...";
        var buttons = m.buttons.Length == 0 ? "" : " [" + string.Join(", ", m.buttons.Select(b => b.link.Length > 0 ? $"{b.text} -> {b.link}" : b.text)) + "]";
        return $"{m.id}\t{m.type}\t{m.title}: {text}{buttons}";
    }
}

/// <summary>What the operator commands share: the data folder option and the usage answer.</summary>
internal static class CommandLine
{
    /// <summary>The value of "--data DIR" (default ./quillmoor-data) and the other arguments in order.</summary>
    public static (string data, List<string> rest) TakeData(string[] args)
    {
        var data = "quillmoor-data";
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Found at any position, and the last one wins. A final --data without a value stays
            // among the other arguments, where the command refuses it.
            if (args[i] == "--data" && i + 1 < args.Length) data = args[++i];
            else rest.Add(args[i]);
        }
        return (data, rest);
    }

    /// <summary>
    /// The server's store for a command. Without a connection string the folder must already hold the database: a
    /// mistyped folder would otherwise be made afresh, and its empty lists read as the server's.
    /// </summary>
    public static Store? OpenStore(string data, string? database, TextWriter errors)
    {
        // A connection string skips this check, as the database is then not looked for in the
        // folder. On null the reason is already written.
        if (string.IsNullOrEmpty(database) && !File.Exists(Path.Combine(data, ServerFiles.DatabaseFile)))
        {
            errors.WriteLine($"no server database in {data}: name the server's data folder with --data, or its database with --database");
            return null;
        }
        return Store.Open(new ServerFiles(data).DatabasePath, database);
    }

    /// <summary>
    /// Returns the exit code for wrong arguments, so a command can write the usage and end in one
    /// statement.
    /// </summary>
    public static int Fail(TextWriter errors, string usage)
    {
        errors.WriteLine(usage);
        return 2;
    }
}
