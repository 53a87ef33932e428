using System.Numerics;
using Raylib_cs;

namespace Tillora.Desktop.Rendering;

public enum RecordedKind { Quad, Rect, Circle, Radial, Sector, Scissor, EndScissor, BlendAdditive, BlendNormal }

/// <summary>
/// One raylib call of a drawn frame, as the renderer made it: a textured quad (<c>DrawTexturePro</c>), a solid
/// rectangle, a circle, a radial fill (Rotation holds the fill amount, Source the sprite's region), a circle's
/// slice (Dest holds the centre, the radius and the inner fraction, Origin the start and sweep, Rotation the turn),
/// a clip or a blend change. A recorded frame replayed with <see cref="Replay"/> is the same picture drawn by raylib alone.
/// </summary>
public readonly record struct RecordedDraw(RecordedKind Kind, Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin,
    float Rotation, Color Tint)
{
    /// <summary>Makes every recorded call again, in order; call inside the canvas's texture and blend mode.</summary>
    public static void Replay(List<RecordedDraw> draws)
    {
        foreach (var d in draws)
        {
            switch (d.Kind)
            {
                case RecordedKind.Quad:
                    Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, d.Origin, d.Rotation, d.Tint);
                    break;
                case RecordedKind.Rect:
                    Raylib.DrawRectanglePro(d.Dest, d.Origin, d.Rotation, d.Tint);
                    break;
                case RecordedKind.Circle:
                    Raylib.DrawCircleV(new Vector2(d.Dest.X, d.Dest.Y), d.Dest.Width, d.Tint);
                    break;
                case RecordedKind.Radial:
                    RadialFill.Draw(new AtlasRegion(d.Texture, d.Source.X, d.Source.Y, d.Source.Width, d.Source.Height),
                        new Tillora.Engine.Rect(d.Dest.X, d.Dest.Y, d.Dest.Width, d.Dest.Height), d.Rotation, d.Tint, Turn.None);
                    break;
                case RecordedKind.Sector:
                    SectorFan.Draw(new AtlasRegion(d.Texture, d.Source.X, d.Source.Y, d.Source.Width, d.Source.Height),
                        new Vector2(d.Dest.X, d.Dest.Y), d.Dest.Width, d.Origin.X, d.Origin.Y, d.Dest.Height, d.Rotation, d.Tint);
                    break;
                case RecordedKind.Scissor:
                    Raylib.BeginScissorMode((int)d.Dest.X, (int)d.Dest.Y, (int)d.Dest.Width, (int)d.Dest.Height);
                    break;
                case RecordedKind.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case RecordedKind.BlendAdditive:
                    Raylib.BeginBlendMode(BlendMode.Additive);
                    break;
                case RecordedKind.BlendNormal:
                    Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                    break;
            }
        }
    }
}
