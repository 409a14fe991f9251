using Tarnwick.Platform.Core;

namespace Tarnwick.Platform.Sharing;

/// <summary>
/// One share: files, a subject, a text and a callback, then <see cref="Share"/>. The sheet answers once,
/// through the callback, on the main thread.
/// </summary>
public sealed class ShareRequest
{
    readonly GameHost host;
    readonly List<string> files = new();
    Action<ShareResult, string>? callback;
    bool sent;
    bool reported;

    public ShareRequest(GameHost host) => this.host = host;

    public IReadOnlyList<string> Files => files;
    public string Subject { get; private set; } = "";
    public string Text { get; private set; } = "";

    /// <summary>Why <see cref="Share"/> failed, when it did.</summary>
    public string? Error { get; private set; }

    public ShareRequest AddFile(string path)
    {
        files.Add(path);
        return this;
    }

    public ShareRequest SetSubject(string subject)
    {
        Subject = subject ?? "";
        return this;
    }

    public ShareRequest SetText(string text)
    {
        Text = text ?? "";
        return this;
    }

    /// <summary>Called once with the result and the chosen target's identifier (<see cref="ShareTargets"/>).</summary>
    public ShareRequest SetCallback(Action<ShareResult, string> onResult)
    {
        callback = onResult;
        return this;
    }

    /// <summary>Opens the sheet (or queues it behind one that is open). False, with <see cref="Error"/>, if it cannot.</summary>
    public bool Share()
    {
        if (sent)
        {
            Error = "this request was already shared";
            return false;
        }
        if (!ShareSheet.For(host).Show(this, out var error))
        {
            Error = error;
            return false;
        }
        sent = true;
        return true;
    }

    internal void Report(ShareResult result, string target)
    {
        if (reported) return;
        reported = true;
        callback?.Invoke(result, target);
    }
}
