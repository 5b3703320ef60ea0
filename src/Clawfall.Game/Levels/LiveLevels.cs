using System.Text;
using Clawfall.Engine;
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;
using Clawfall.Engine.UI;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.Levels;

/// <summary>
/// Live levels (<c>--watch</c>): the open level opens again whenever its file or a template it uses is saved, and
/// a fault in the edit is shown over the last good version (file, JSON path and message), which stays playable.
/// </summary>
public sealed class LiveLevels : IDisposable
{
    const int CharactersPerLine = 52;

    readonly Runtime _runtime;
    SceneObject? _banner;

    LiveLevels(Runtime runtime)
    {
        _runtime = runtime;
        Watcher = new ContentWatcher();
        Watcher.FaultChanged += Show;
        runtime.AddFrameStartHook(Watcher);
    }

    public ContentWatcher Watcher { get; }

    public static LiveLevels Start(Runtime runtime) => new(runtime);

    /// <summary>The text the banner shows, or null while it is hidden.</summary>
    public string? Shown => _banner.Exists() && _banner!.ActiveSelf ? Message()?.Value : null;

    void Show(string? fault)
    {
        if (fault is null)
        {
            if (_banner.Exists()) _banner!.SetActive(false);
            return;
        }
        if (!_banner.Exists())
        {
            var template = AssetsLoader.Load<TemplateAsset>("UI/ContentFault");
            if (template is null) return;
            _banner = _runtime.Instantiate(template);
            _banner.SurviveSceneLoads();
        }
        _banner!.SetActive(true);
        if (Message() is { } text) text.Value = Wrap(fault);
    }

    Text? Message() => _banner?.Transform.Find("Panel/Message")?.SceneObject.GetComponent<Text>();

    // The message is one long line: break it at spaces (or inside a long path) to fit the banner.
    static string Wrap(string message) => Wrap(message, CharactersPerLine);

    /// <summary>Breaks a one-line message at spaces (or inside a long path) into lines of at most <paramref name="perLine"/> characters.</summary>
    internal static string Wrap(string message, int perLine)
    {
        var result = new StringBuilder();
        int lineStart = 0;
        foreach (var word in message.Split(' '))
        {
            var rest = word;
            while (rest.Length > 0)
            {
                int room = perLine - (result.Length - lineStart);
                if (result.Length > lineStart && rest.Length + 1 > room) { result.Append('\n'); lineStart = result.Length; continue; }
                if (result.Length > lineStart) result.Append(' ');
                int take = Math.Min(rest.Length, perLine);
                result.Append(rest, 0, take);
                rest = rest[take..];
                if (rest.Length > 0) { result.Append('\n'); lineStart = result.Length; }
            }
        }
        return result.ToString();
    }

    public void Dispose()
    {
        Watcher.FaultChanged -= Show;
        _runtime.RemoveFrameStartHook(Watcher);
    }
}
