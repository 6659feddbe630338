namespace Quillmoor.Engine;

/// <summary>
/// Where the frame loop reports a fault it survived: an exception from a component's lifecycle call, a timed
/// sequence, a tween callback or a click handler. The piece that threw stops (that sequence, that tween, that
/// component's per-frame calls); the rest of the frame goes on.
/// </summary>
public static class Faults
{
    /// <summary>Receives one report per fault: what failed, on which object, and the exception with its stack.</summary>
    public static Action<string> Report { get; set; } = line => Console.Error.WriteLine(line);

    internal static void Caught(string what, object? where, Exception ex)
    {
        try
        {
            Report($"{what} of {Describe(where)} failed: {ex}");
        }
        catch (Exception)
        {
            // A report that fails is lost; the loop must not fail with it.
        }
    }

    private static string Describe(object? where) => where switch
    {
        Component c => $"{c.GetType().Name} on '{PathOf(c.gameObject)}'",
        GameObject g => $"'{PathOf(g)}'",
        null => "the loop",
        _ => where.ToString() ?? where.GetType().Name,
    };

    internal static string PathOf(GameObject? go)
    {
        if (go == null) return "?";
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }
}
