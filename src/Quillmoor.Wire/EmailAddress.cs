namespace Quillmoor.Wire;

public static class EmailAddress
{
    /// <summary>An address with one @, a name before it and a dotted domain after it, without spaces.</summary>
    public static bool LooksValid(string email)
    {
        var at = email.IndexOf('@');
        return email.Length <= 254 && at > 0 && at == email.LastIndexOf('@') && at < email.Length - 3
            && email.IndexOf('.', at) > at + 1 && !email.EndsWith('.') && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }
}
