using System.Numerics;
using Coil.Engine.Platform;
using Coil.Engine.UI;

namespace Coil.Engine.Tests.Platform;

/// <summary>The dialog card is laid out without the font: its estimate of a text's width must hold for full-width scripts too.</summary>
public sealed class AlertDialogLayoutTests
{
    private static readonly Vector2 Portrait = new(720, 1280);

    private static AlertDialogWindow Dialog(string message, string ok = "OK") =>
        new(new DesktopDevice(), "Title", message, [new AlertDialogWindow.Button(AlertDialogWindow.Positive, ok, null)]);

    private static Rect Ok(string message, string ok = "OK") => Dialog(message, ok).ButtonRect(AlertDialogWindow.Positive, Portrait);

    [Fact]
    public void A_japanese_message_gets_as_many_lines_as_a_latin_one_of_the_same_width()
    {
        // Sixty full-width characters are about as wide as 115 Latin letters, twice as many as 60.
        var japanese = Ok(new string('あ', 60));

        Assert.Equal(Ok(new string('a', 115)).y, japanese.y, 1);
        Assert.NotEqual(Ok(new string('a', 60)).y, japanese.y, 1);
    }

    [Fact]
    public void A_japanese_button_is_as_wide_as_a_latin_label_of_twice_its_characters()
    {
        var japanese = Ok("Message", "評価する").width;

        Assert.InRange(japanese, Ok("Message", "abcdefgh").width * 0.95f, Ok("Message", "abcdefgh").width * 1.05f);
    }
}
