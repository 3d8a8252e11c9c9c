namespace TidyRooms.Engine.Rendering;

/// <summary>
/// Pictures of the scene drawn off screen, not read from the window: what the scene shows at
/// the moment of the call, cut to its lower sorting layers. The host draws them; a host
/// without a GPU has none (<see cref="Runtime.SceneCapture"/> is null).
/// </summary>
public interface ISceneCapture
{
    /// <summary>
    /// Draws the sorting layers below <paramref name="belowLayer"/> into a new picture of
    /// <paramref name="width"/> × <paramref name="height"/> pixels covering the whole play area.
    /// Null when it could not. The picture can be shown by any sprite renderer or UI image.
    /// </summary>
    Sprite? Capture(string belowLayer, int width, int height);

    /// <summary>
    /// Writes the pictures side by side, left to right, as one new PNG file: at
    /// <paramref name="path"/>, or under a numbered name beside it when that is taken (nothing is
    /// overwritten). The file written, or null when that failed.
    /// </summary>
    string? SaveSideBySide(IReadOnlyList<Sprite> pictures, string path);

    /// <summary>
    /// Reads the pictures now and makes one PNG of them side by side, each scaled to
    /// <paramref name="width"/> × <paramref name="height"/>, away from the game's thread. Null
    /// when they cannot be read; the task's result is null when the encoding failed.
    /// </summary>
    Task<byte[]?>? EncodeSideBySide(IReadOnlyList<Sprite> pictures, int width, int height);

    /// <summary>
    /// The <paramref name="count"/> pictures of a PNG that holds them side by side, ready to show;
    /// null when it is no such PNG. Each is freed with <see cref="Release"/>.
    /// </summary>
    IReadOnlyList<Sprite>? LoadSideBySide(byte[] png, int count);

    /// <summary>Frees a picture that is no longer shown.</summary>
    void Release(Sprite picture);
}
