using Engine;

namespace Brindle;

/// <summary>Painting a face picture into a body picture, so a character is one texture on screen.</summary>
public partial class UIBaseCharacterSlot
{
    private const byte kOPAQUE = 255;

    /// <summary>
    /// A new picture of the body's size: the body with every fully opaque face pixel copied over it (no
    /// blending; the face's soft edge is drawn into the body art). The offset is from the body's top centre,
    /// y up, as the face position entries give it; rows below are counted from the bottom, and the texture
    /// keeps them from the top, hence the flips. The face's first column is never copied: the art leaves it
    /// as a guard column. Face pixels that would fall outside the body are dropped with one log line.
    /// </summary>
    public static Texture2D PaintFace(Texture2D body, Texture2D face, int fx, int fy)
    {
        int bodyW = body.Width, bodyH = body.Height, faceW = face.Width, faceH = face.Height;
        int ox = (int)Math.Ceiling((bodyW - faceW) * 0.5) + fx;
        int oy = (int)Math.Ceiling(bodyH - faceH * 0.5) + (faceH + bodyH) % 2 + fy;

        var pixels = body.GetPixels();
        ReadOnlySpan<Color32> src = face.PixelSpan;
        bool clipped = false;
        for (int j = 0; j < faceH; j++)
        {
            int row = bodyH - 1 - (oy + j);
            int srcRow = (faceH - 1 - j) * faceW;
            bool rowInside = (uint)row < (uint)bodyH;
            for (int i = 1; i < faceW; i++)
            {
                var c = src[srcRow + i];
                if (c.A != kOPAQUE) continue;
                int col = ox + i;
                if (!rowInside || (uint)col >= (uint)bodyW)
                {
                    clipped = true;
                    continue;
                }
                pixels[row * bodyW + col] = c;
            }
        }
        if (clipped)
            SDebug.LogWarning($"UIBaseCharacterSlot: face '{face.Name}' at ({fx}, {fy}) reaches outside body '{body.Name}'; the outside part is dropped");

        return new Texture2D(bodyW, bodyH, pixels, $"{body.Name}+{face.Name}") { Filter = FilterMode.Bilinear, ReleasePixelsOnUpload = true };
    }
}
