namespace Quillmoor.platform;

/// <summary>
/// HTTP for the game: GET of a file, POST of a body, download of bytes. Every completion runs on the frame loop
/// at the start of a later frame, never on another thread; a failure arrives as an error text.
/// </summary>
public interface IHttp
{
    /// <summary>The backend's files base: tuning file, status files, country lookup and pictures live under it.</summary>
    Uri BaseAddress { get; set; }

    void Get(string url, Action<string?, string?> done);
    void GetBytes(string url, Action<string?, byte[]?> done);
    void Post(string url, string body, Action<string?, string?> done, string contentType = "application/json");
}
