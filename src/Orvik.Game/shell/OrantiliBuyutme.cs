// Stretches a legacy screen picture over the screen: the full height and 1.2 times the width, centred on its anchor.
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class OrantiliBuyutme : Component
{
    public ScreenPicture? myGUITexture;

    protected override void OnUpdate()
    {
        if (myGUITexture is null) return;
        var screen = Input.ScreenSize;
        myGUITexture.PixelInset = PictureRect((int)screen.X, (int)screen.Y);
    }

    public static Rect PictureRect(int w, int h) => new((-w / 2) * 1.2f, -h / 2, w * 1.2f, h);
}
