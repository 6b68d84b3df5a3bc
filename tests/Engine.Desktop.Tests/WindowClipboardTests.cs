/*
 * Puts text in Latin, Cyrillic and Chinese characters on the clipboard and checks that it comes
 * back unchanged.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests;

public sealed class WindowClipboardTests(WindowFixture fixture) : IClassFixture<WindowFixture>
{
    [DisplayFact]
    public void TextPutOnTheClipboardReadsBackWhole()
    {
        const string text = "Three skulls on level 12! Ёж, 骷髅 https://example.org/gravelisk";

        fixture.Window.SetClipboardText(text);

        // Reading through Raylib first tells a fault in setting the text from one in the window's
        // own getter.
        Assert.Equal(text, Raylib.GetClipboardText_());
        Assert.Equal(text, fixture.Window.GetClipboardText());
    }
}
