using Halyard.Engine;

namespace Halyard.Tools;

/// <summary>Shows a frame only while the image inside it is shown (the next-gun icon on the last gun).</summary>
public sealed class ShowWithImage : Component
{
    public UIImage? Image;
    public Component? Frame;

    protected override void LateUpdate()
    {
        if (Image == null || Frame == null)
            return;
        if (Frame.Enabled != Image.Enabled)
            Frame.Enabled = Image.Enabled;
    }
}
