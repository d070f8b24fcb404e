using System.Security.Cryptography;
using System.Text;
using Vaultline.Engine.Core;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// Push messaging on this desktop. The registration token is made once and kept in the data folder. Messages are
/// JSON files dropped into the inbox folder (write them under another name and rename them to *.json, so a half
/// written file is never read); each is delivered once and removed, and a malformed one is moved to "rejected/"
/// with an error line. Files wait in the inbox until a handler is subscribed.
/// </summary>
public sealed class LocalMessaging : IMessaging
{
    public const string TokenFileName = "messaging_token";
    public const string InboxFolderName = "inbox";
    public const string RejectedFolderName = "rejected";
    private const int MaxMessagesPerPoll = 32;
    private const int TokenBytes = 32;

    private readonly DebugLog log;
    private readonly DataFolder data;
    private readonly MainThreadDispatcher mainThread;
    private readonly float pollSeconds;
    private readonly HashSet<string> stuck = new(StringComparer.Ordinal);
    private EventHandler<TokenReceivedEventArgs>? tokenHandlers;
    private EventHandler<MessageReceivedEventArgs>? messageHandlers;
    private string? token;
    private double nextPoll;

    internal LocalMessaging(DataFolder data, string cloudFolder, float pollSeconds, MainThreadDispatcher mainThread)
    {
        this.data = data;
        log = data.Log ?? new DebugLog();
        this.mainThread = mainThread;
        this.pollSeconds = pollSeconds;
        TokenPath = Path.Combine(cloudFolder, TokenFileName);
        InboxPath = Path.Combine(cloudFolder, InboxFolderName);
    }

    public string TokenPath { get; }

    public string InboxPath { get; }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value == null) return;
            tokenHandlers += value;
            var current = Token;
            mainThread.Execute(() => value(this, new TokenReceivedEventArgs(current)));
        }
        remove => tokenHandlers -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => messageHandlers += value;
        remove => messageHandlers -= value;
    }

    /// <summary>This installation's token: read from the data folder, or made and stored there the first time.</summary>
    public string Token => token ??= LoadOrCreateToken();

    /// <summary>Looks into the inbox when the poll interval has passed and delivers what it finds; called by the frame pump.</summary>
    internal void Poll(double unscaledTime)
    {
        if (messageHandlers == null || unscaledTime < nextPoll) return;
        nextPoll = unscaledTime + pollSeconds;
        if (!Directory.Exists(InboxPath)) return;
        string[] files;
        try
        {
            files = Directory.GetFiles(InboxPath, "*.json");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"push message inbox {InboxPath} cannot be read: {ex.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        int delivered = 0;
        for (int i = 0; i < files.Length && delivered < MaxMessagesPerPoll; i++)
        {
            if (stuck.Contains(files[i])) continue;
            if (Take(files[i])) delivered++;
        }
    }

    private bool Take(string path)
    {
        var name = Path.GetFileName(path);
        var read = data.Read(path, PushMessage.MaxBytes);
        switch (read.Status)
        {
            case DataFileStatus.Missing:
                return false; // taken away by someone else meanwhile
            case DataFileStatus.Refused:
                // Said once by the read; a FIFO or a device is not a message and is left where it is.
                stuck.Add(path);
                return false;
            case DataFileStatus.Failed:
                log.Error($"push message {name} cannot be read: {read.Problem}");
                stuck.Add(path);
                return false;
        }
        string? problem = read.Problem;
        var message = read.IsRead ? PushMessage.Parse(read.Bytes, Path.GetFileNameWithoutExtension(name), out problem) : null;
        if (message == null)
        {
            log.Error($"push message {name} refused: {problem}");
            Reject(path, name);
            return false;
        }
        if (!TryDelete(path, name)) stuck.Add(path);
        Deliver(message);
        return true;
    }

    private void Deliver(PushMessage message)
    {
        var handlers = messageHandlers;
        if (handlers == null) return;
        var args = new MessageReceivedEventArgs(message);
        foreach (EventHandler<MessageReceivedEventArgs> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(this, args);
            }
            catch (Exception ex)
            {
                log.Error($"a push message handler failed: {ex}");
            }
        }
    }

    private void Reject(string path, string name)
    {
        try
        {
            var folder = Path.Combine(InboxPath, RejectedFolderName);
            Directory.CreateDirectory(folder);
            File.Move(path, Path.Combine(folder, name), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"refused push message {name} could not be moved aside: {ex.Message}");
            stuck.Add(path);
        }
    }

    private bool TryDelete(string path, string name)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"push message {name} was delivered but could not be removed: {ex.Message}");
            return false;
        }
    }

    private string LoadOrCreateToken()
    {
        var read = data.Read(TokenPath, 1024);
        if (read.IsRead)
        {
            var stored = Encoding.Latin1.GetString(read.Bytes).Trim();
            if (IsWellFormedToken(stored)) return stored;
        }
        if (read.Status == DataFileStatus.Failed)
            log.Error($"the stored push registration token cannot be read ({read.Problem}); making a new one");
        else if (read.Status is DataFileStatus.Read or DataFileStatus.TooLarge)
            data.SetAside(TokenPath, read.IsRead ? "it is not a token" : read.Problem, "a new token is made");
        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));
        if (data.KnownUnwritable) return fresh; // said once at start: nothing is kept this run
        try
        {
            data.Write(TokenPath, Encoding.ASCII.GetBytes(fresh));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(TokenPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the push registration token could not be stored ({ex.Message}); it lasts for this run only");
        }
        return fresh;
    }

    /// <summary>
    /// Makes a token's worth of random bytes without keeping them, off the game's thread: the first start makes its
    /// token as the client starts, and the system's random source (a cryptography library, loaded and set up on
    /// first use) would otherwise cost the game's thread a few tens of ms.
    /// </summary>
    internal static void Prepare() => _ = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(TokenBytes));

    internal static bool IsWellFormedToken(string text)
    {
        if (text.Length != TokenBytes * 2) return false;
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
