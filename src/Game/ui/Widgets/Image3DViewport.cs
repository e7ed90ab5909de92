/*
 * Films a 3D model into a texture that one or more raw images show. The viewport creates the
 * texture, hands it to the camera and the raw image, then raises UpdateTextureEvent, which the
 * reprojector listens to so that a second image follows. Moving the content is split between two
 * classes: the viewport detaches and places it when enabled, while the content checks its owner
 * each frame and goes back under it by itself. The viewport that creates a texture also releases
 * it, before each rebuild and on destruction.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Camera = Engine.Rendering.Camera;

/// <summary>
/// Shows a 3D model inside flat UI: a dedicated camera draws into a texture sized for the raw image. While
/// the viewport is enabled its content stands far from the scene at <see cref="ContentPosition"/>; once the
/// viewport's object is inactive the content is tucked back under it.
/// </summary>
public class Image3DViewport : Component
{
    // Editor-set.
    public RawImage? Viewport;
    public (int X, int Y) Resolution = (256, 256);
    public bool HeightByViewportAspect = true;
    public Camera? RenderSource;
    public Image3DViewportContent? ContentRoot;
    public Vector3 ContentPosition = new(500f, 500f, 500f);
    public EventList UpdateTextureEvent = new();

    private RenderTexture? _texture;
    /// <summary>
    /// True while subscribed to the quality event, so repeated enables add one handler and both
    /// disable and destroy may ask for its removal.
    /// </summary>
    private bool _listening;

    public RenderTexture? GetTexture => _texture;

    protected override void OnCreated() => Rebuild();

    /// <summary>
    /// Releases the old texture before the size check, so a width or height of 0 leaves no texture
    /// and raises no event.
    /// </summary>
    public void Rebuild()
    {
        int width = Resolution.X;
        int height = Resolution.Y;
        if (HeightByViewportAspect)
        {
            var rect = Viewport != null ? Viewport.Rect : Transform as RectTransform;
            // Width stays as set and the height follows the shape on screen: a 400 by 200
            // rectangle at width 256 gives 200 / 400 * 256 = 128.
            var size = rect?.Rect.Size ?? Vector2.Zero;
            // A UI element without width has no aspect: no texture rather than a NaN size.
            height = size.X > 0f && size.Y > 0f ? Mathx.RoundToInt(size.Y / size.X * width) : 0;
        }
        ReleaseTexture();
        if (width <= 0 || height <= 0) return;
        _texture = new RenderTexture(width, height, 1) { Name = SceneObject.Name };
        if (RenderSource != null) RenderSource.TargetTexture = _texture;
        if (Viewport != null) Viewport.Texture = _texture;
        UpdateTextureEvent.Invoke();
    }

    protected override void OnEnabled()
    {
        if (ContentRoot != null)
        {
            var content = ContentRoot.Transform;
            // Detached before it is placed, so that ContentPosition is a world position and the
            // UI's scale and movement do not reach the model.
            content.SetParent(null, keepWorldPose: false);
            ContentRoot.SceneObject.SetActive(true);
            content.Position = ContentPosition;
        }
        if (!_listening)
        {
            Application.QualityLevelChanged += OnQualityChanged;
            _listening = true;
        }
    }

    protected override void OnDisabled() => StopListening();

    protected override void OnDestroyed()
    {
        StopListening();
        if (RenderSource != null) RenderSource.Enabled = false;
        ReleaseTexture();
    }

    private void StopListening()
    {
        if (!_listening) return;
        Application.QualityLevelChanged -= OnQualityChanged;
        _listening = false;
    }

    /// <summary>
    /// Turns the camera off for the rest of the frame in which the quality level changes; the
    /// routine turns it on again at the frame's end.
    /// </summary>
    private void OnQualityChanged(int from, int to)
    {
        if (RenderSource == null || IsDestroyed) return;
        RenderSource.Enabled = false;
        StartRoutine(EnableAtEndOfFrame());
    }

    private IEnumerator EnableAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        if (RenderSource != null) RenderSource.Enabled = true;
    }

    private void ReleaseTexture()
    {
        if (_texture == null) return;
        // Each slot is cleared only while it still holds this texture, so one assigned by other
        // code stays. Clearing comes before the release, so neither slot is left with a released
        // texture.
        if (RenderSource != null && ReferenceEquals(RenderSource.TargetTexture, _texture)) RenderSource.TargetTexture = null;
        if (Viewport != null && ReferenceEquals(Viewport.Texture, _texture)) Viewport.Texture = null;
        _texture.Release();
        _texture = null;
    }
}

/// <summary>The root of what a viewport films; it follows its owner back under it, and goes when the owner goes.</summary>
public class Image3DViewportContent : Component
{
    // Editor-set.
    public Image3DViewport? Owner;
    public Transform? ContentRoot;

    public SceneObject? ContentObject { get; private set; }

    /// <summary>
    /// With insantiate a copy is made under ContentRoot, or under this object when that is null.
    /// Without it the given object itself is taken and keeps its parent; only its local position
    /// and rotation are reset.
    /// </summary>
    public void SetContent(SceneObject? content, bool insantiate, bool deletePreviousContent)
    {
        if (ContentObject != null && deletePreviousContent) Destroy(ContentObject);
        SceneObject? placed;
        if (insantiate)
        {
            if (content == null) return;
            placed = Templates.Instantiate(content, ContentRoot != null ? ContentRoot : Transform);
        }
        else placed = content;
        ContentObject = placed;
        if (placed == null) return;
        placed.Transform.LocalPosition = Vector3.Zero;
        placed.Transform.LocalRotation = Quaternion.Identity;
    }

    public void Join()
    {
        if (Owner != null) Transform.SetParent(Owner.Transform, keepWorldPose: false);
    }

    protected override void OnFrame()
    {
        // An owner that was never set counts as gone too, so Owner must be assigned before the
        // first frame.
        if (Owner == null)
        {
            Destroy(SceneObject);
            return;
        }
        // The parent check keeps this from joining again each frame once the content is back.
        if (!Owner.SceneObject.ActiveInHierarchy && Transform.Parent != Owner.Transform) Join();
    }
}

/// <summary>Shows another viewport's texture in a second raw image, following each new texture.</summary>
public class Image3DReprojectorViewport : Component
{
    // Editor-set.
    public Image3DViewport? Source;
    public RawImage? Viewport;

    /// <summary>
    /// The viewport actually subscribed to, kept apart from Source so that the handler is removed
    /// from the right one even if Source changes while this is enabled.
    /// </summary>
    private Image3DViewport? _listeningTo;

    protected override void OnEnabled()
    {
        if (Viewport != null) Viewport.Enabled = true;
        if (Source == null) return;
        Source.UpdateTextureEvent.AddListener(Show);
        _listeningTo = Source;
        // The source may have built its texture before this subscribed, so the present one is
        // taken at once.
        Show();
    }

    protected override void OnDisabled()
    {
        if (_listeningTo != null) _listeningTo.UpdateTextureEvent.RemoveListener(Show);
        _listeningTo = null;
    }

    private void Show()
    {
        if (Viewport != null && Source != null) Viewport.Texture = Source.GetTexture;
    }
}
