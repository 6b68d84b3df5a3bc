using Engine.Loop;
using Engine.Platform;

namespace Orvandel.Core;

/// <summary>
/// Shares a text with files, or with one link, through the host's share service. On the desktop the
/// files land in the user's pictures folder and the text on the clipboard; there is no app to pick, so
/// the picker settings are not used. Each call tells whether the share went through.
/// </summary>
public static class HelpersOnPlugins
{
    public const string DefaultPickerText = "Select service ...";

    public static bool SocialShare(string body, string mimeType, string[]? filePaths)
        => ShareSocialMessage(true, DefaultPickerText, body, string.Empty, null, mimeType, filePaths);

    public static bool SocialShare(string body, bool doPickService, string pickerText, string subject, string? url, string mimeType, string[]? filePaths)
        => ShareSocialMessage(doPickService, pickerText, body, subject, url, mimeType, filePaths);

    /// <summary>A non-empty <paramref name="url"/> is shared in place of the files.</summary>
    public static bool ShareSocialMessage(bool doPickService, string pickerText, string body, string subject, string? url, string mimeType, string[]? filePaths)
    {
        if (EngineHost.Current is not { } host || host.Share is not { } share)
        {
            GameException.LogException(false, "operation", "There is no share service to hand '{0}' to.", mimeType);
            return false;
        }

        return share.Share(host, new ShareRequest(body ?? string.Empty, subject ?? string.Empty, url, mimeType ?? string.Empty, filePaths ?? []));
    }
}
