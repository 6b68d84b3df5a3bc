using System.Numerics;
using Engine.Hosting;
using Engine.Imaging;
using Engine.Loop;
using Engine.Maths;

namespace Engine.Rendering;

/// <summary>
/// The host's drawing: cameras and renderers of the loaded scenes, textures and render targets, fonts and
/// art, and the draw list built from them each frame. Passes go target cameras first, then window cameras,
/// each group by depth and then creation, then the screen-space overlay.
/// </summary>
public sealed class RenderSystem : IDisposable
{
    private readonly EngineHost _host;
    private readonly List<Camera> _cameras = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _frameCameras = [];
    private readonly List<int> _pendingReleases = [];
    private readonly HashSet<Texture> _live = [];
    private readonly Dictionary<object, List<Texture>> _owned = [];
    private readonly List<ReadBackRequest> _readBacks = [];
    private readonly DrawList _onDemand = new();
    // Sorting through a comparison made once: a comparer passed to a sort is wrapped in a new delegate each time.
    private readonly Comparison<Camera> _cameraOrder = new CameraOrder().Compare;
    private Entry[] _entries = new Entry[256];

    // A pass sorts these small keys, which point into the entries: moving an entry, with its matrix and its
    // renderer (a write barrier each), cost a recorded frame's second pass a third of its time.
    private DrawOrder[] _order = new DrawOrder[256];

    // The frame's passes share the walk of the last one while the culling mask stays.
    private int _walkCount = -1;
    private int _walkMask;
    private bool _renderingOnDemand;
    private Texture? _white;
    private Texture? _softDot;

    internal RenderSystem(EngineHost host)
    {
        _host = host;
        SortingLayers = new SortingLayers(host.Log);
        Fonts = new Text.FontLibrary(this, host.Log);
        Art = new ArtLibrary(this, host.Log, string.IsNullOrEmpty(host.Options.CachePath) ? string.Empty : Path.Combine(host.Options.CachePath, ArtLibrary.CacheFolderName));
        Targets = new RenderTargetPool(this);
        ReadBackBuffers = new ReadBackBufferPool(() => _host.Time.FrameCount);
        host.Scenes.SceneUnloaded += ReleaseOwnedBy;
    }

    /// <summary>Textures and render targets made and not yet released (the fonts' and the art's among them).</summary>
    public int LiveTextureCount => _live.Count;

    public SortingLayers SortingLayers { get; }

    public Text.FontLibrary Fonts { get; }

    public ArtLibrary Art { get; }

    /// <summary>Render targets to borrow and give back (captures, scratch work).</summary>
    public RenderTargetPool Targets { get; }

    /// <summary>The buffers that asynchronous read-backs arrive in.</summary>
    public ReadBackBufferPool ReadBackBuffers { get; }

    internal int FrameCount => _host.Time.FrameCount;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public int RendererCount => _renderers.Count;

    /// <summary>The first enabled camera tagged <see cref="Camera.MainCameraTag"/>, or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.IsActiveAndEnabled && camera.Tag == Camera.MainCameraTag)
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>A small white texture, drawn where a drawable has no sprite.</summary>
    public Texture WhiteTexture
    {
        get
        {
            if (_white is null)
            {
                var image = new Image(4, 4);
                image.Fill(new Color32(255, 255, 255));
                _white = CreateTexture(image, "white");
            }

            return _white;
        }
    }

    /// <summary>A round white dot that fades out to its edge, drawn by particles that have no sprite.</summary>
    public Texture SoftDotTexture
    {
        get
        {
            if (_softDot is null)
            {
                const int size = 32;
                var image = new Image(size, size);
                for (var y = 0; y < size; y++)
                {
                    for (var x = 0; x < size; x++)
                    {
                        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f)) / (size * 0.5f);
                        var a = Math.Clamp(1f - d, 0f, 1f);
                        image.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3f - (2f * a)) * 255f)));
                    }
                }

                _softDot = CreateTexture(image, "soft dot");
            }

            return _softDot;
        }
    }

    /// <summary>The render target that <see cref="Texture.ReadPixels"/> reads from; none reads the window.</summary>
    public RenderTarget? ActiveTarget { get; set; }

    public Texture CreateTexture(Image image, string name = "texture", TextureFilter filter = TextureFilter.Bilinear)
    {
        ArgumentNullException.ThrowIfNull(image);
        return new Texture(this, name, image.Width, image.Height, image.Width, image.Height, image) { Filter = filter };
    }

    /// <summary>A blank CPU texture (transparent black) of the given size, to read render targets into.</summary>
    public Texture CreateTexture(int width, int height, string name = "texture") => CreateTexture(new Image(width, height), name);

    public RenderTarget CreateRenderTarget(int width, int height, string name = "target", bool hasDepth = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new RenderTarget(this, name, width, height, hasDepth);
    }

    /// <summary>The whole target's pixels, 8-bit RGBA, bottom row first (blank on the headless back end, and when <see cref="TryReadBack"/> fails).</summary>
    public Image ReadBack(RenderTarget target)
    {
        TryReadBack(target, out var image);
        return image;
    }

    /// <summary>
    /// Reads the whole target now, straight RGBA, bottom row first; false (and a blank image) when it was never
    /// rendered, was discarded since, or its pixels could not be read.
    /// </summary>
    public bool TryReadBack(RenderTarget target, out Image image)
    {
        ArgumentNullException.ThrowIfNull(target);
        ObjectDisposedException.ThrowIf(target.IsReleased, target);
        image = new Image(target.Width, target.Height);
        return target.HasContents && _host.Window.TryReadPixels(target, new RectInt(0, 0, target.Width, target.Height), image.Pixels);
    }

    /// <summary>
    /// Asks for the whole target (none: the window) without stalling the GPU; the request is answered a frame
    /// or two later, after that frame is drawn, and <paramref name="completed"/> runs then on the main thread.
    /// </summary>
    public ReadBackRequest RequestReadBack(RenderTarget? target, Action<ReadBackRequest>? completed = null)
    {
        if (target is not null)
        {
            ObjectDisposedException.ThrowIf(target.IsReleased, target);
        }

        var rect = target is null ? new RectInt(0, 0, _host.Window.Width, _host.Window.Height) : new RectInt(0, 0, target.Width, target.Height);
        var request = new ReadBackRequest(target, rect, _host.Time.FrameCount, completed, ReadBackBuffers);
        var window = _host.Window;
        if (rect.IsEmpty || target is { HasContents: false })
        {
            DropPixels(request);
        }
        else if (window.SupportsAsyncReadBack)
        {
            request.Handle = window.BeginReadPixels(target, rect);
            if (request.Handle == 0)
            {
                DropPixels(request);
            }
        }
        else if (!window.TryReadPixels(target, rect, request.Pixels))
        {
            DropPixels(request);
        }

        _readBacks.Add(request);
        return request;
    }

    internal bool ReadActive(RectInt source, Span<byte> destination)
    {
        if (ActiveTarget is { IsReleased: true })
        {
            throw new ObjectDisposedException(ActiveTarget.Name);
        }

        if (ActiveTarget is { HasContents: false })
        {
            destination.Clear();
            return false;
        }

        return _host.Window.TryReadPixels(ActiveTarget, source, destination);
    }

    internal void QueueRelease(Texture texture)
    {
        if (ActiveTarget == texture)
        {
            ActiveTarget = null;
        }

        _live.Remove(texture);
        if (texture.OwnedBy is { } owner && _owned.TryGetValue(owner, out var owned))
        {
            owned.Remove(texture);
        }

        _pendingReleases.Add(texture.Id);
    }

    internal void Track(Texture texture) => _live.Add(texture);

    internal void ChangeOwner(Texture texture, object? from, object to)
    {
        if (from is not null && _owned.TryGetValue(from, out var previous))
        {
            previous.Remove(texture);
        }

        if (!_owned.TryGetValue(to, out var owned))
        {
            _owned[to] = owned = [];
        }

        owned.Add(texture);
    }

    /// <summary>Releases what a scene or a component owned: the scene was unloaded, or the component destroyed.</summary>
    internal void ReleaseOwnedBy(object owner)
    {
        if (_owned.Remove(owner, out var owned))
        {
            foreach (var texture in owned.ToArray())
            {
                texture.Release();
            }
        }
    }

    internal void Register(Camera camera) => _cameras.Add(camera);

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(Renderer renderer) => _renderers.Add(renderer);

    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);

    /// <summary>Builds the frame's passes into <paramref name="list"/>, raising each camera's pre-render notice first.</summary>
    internal void BuildFrame(DrawList list)
    {
        PrepareResources();
        list.Clear();
        _frameCameras.Clear();
        foreach (var camera in _cameras)
        {
            var requested = camera.IsRenderRequested;
            camera.IsRenderRequested = false;
            if (requested && !camera.IsActiveAndEnabled && camera.TargetTexture is not { IsReleased: false })
            {
                _host.Log.Warning($"The camera '{camera.Name}' has no render target to render into with the frame.", camera);
            }
            else if ((requested || camera.IsActiveAndEnabled) && camera.IsCreated && camera.TargetTexture is not { IsReleased: true })
            {
                _frameCameras.Add(camera);
            }
        }

        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_frameCameras).Sort(_cameraOrder);
        foreach (var camera in _frameCameras)
        {
            camera.RaisePreRender();
        }

        foreach (var renderer in _renderers)
        {
            if (renderer.IsActiveAndEnabled)
            {
                renderer.Prepare();
            }
        }

        Fonts.Flush();

        // A walk is shared only within one build: one that a failing renderer cut short is never taken up.
        EndWalk();
        foreach (var camera in _frameCameras)
        {
            BuildCameraPass(list, camera);
        }

        EndWalk();
        BuildOverlay(list);
    }

    /// <summary>After the back end drew the frame: the cameras' post-render notices, then the read-backs that arrived.</summary>
    internal void FinishFrame()
    {
        AnswerReadBacks();
        foreach (var camera in _frameCameras)
        {
            if (Objects.EngineObject.Exists(camera))
            {
                camera.RaisePostRender();
            }
        }
    }

    internal void RenderNow(Camera camera)
    {
        if (camera.TargetTexture is not { IsReleased: false })
        {
            _host.Log.Warning($"The camera '{camera.Name}' has no render target to render into on demand.", camera);
            return;
        }

        if (_renderingOnDemand)
        {
            _host.Log.Warning($"The camera '{camera.Name}' cannot render while another camera renders on demand.", camera);
            return;
        }

        _renderingOnDemand = true;
        try
        {
            camera.RaisePreRender();
            PrepareResources();
            foreach (var renderer in _renderers)
            {
                if (renderer.IsActiveAndEnabled)
                {
                    renderer.Prepare();
                }
            }

            Fonts.Flush();
            _onDemand.Clear();
            EndWalk();
            BuildCameraPass(_onDemand, camera);
            EndWalk();
            _host.Window.Render(_onDemand);
            _onDemand.Clear();
            camera.RaisePostRender();
        }
        finally
        {
            _renderingOnDemand = false;
        }
    }

    /// <summary>A read that cannot give pixels gives its buffer back at once.</summary>
    private void DropPixels(ReadBackRequest request)
    {
        ReadBackBuffers.Return(request.Pixels);
        request.Pixels = null;
    }

    private void AnswerReadBacks()
    {
        for (var i = 0; i < _readBacks.Count; i++)
        {
            var request = _readBacks[i];
            if (request.Frame >= _host.Time.FrameCount)
            {
                continue;
            }

            var pixels = request.Pixels;
            if (request.Handle != 0 && pixels is not null)
            {
                var status = _host.Window.PollReadPixels(request.Handle, pixels);
                if (status == ReadBackStatus.Pending)
                {
                    continue;
                }

                // A target released while its copy was on the way has nothing left to give.
                if (status != ReadBackStatus.Done || request.Source is { IsReleased: true })
                {
                    ReadBackBuffers.Return(pixels);
                    pixels = null;
                }
            }

            _readBacks.RemoveAt(i--);
            try
            {
                request.Finish(pixels);
            }
            catch (Exception exception)
            {
                _host.Log.Exception(exception);
            }
        }
    }

    /// <summary>Frees the fonts' faces and every texture still live; the host calls it when it shuts down.</summary>
    public void Dispose()
    {
        _host.Scenes.SceneUnloaded -= ReleaseOwnedBy;
        Fonts.Dispose();
        Art.Dispose();
        foreach (var texture in _live.ToArray())
        {
            texture.Release();
        }

        ReleasePending();
    }

    private void PrepareResources()
    {
        Art.UpdateScale(_host.Window.ContentScale * (_host.Window.Height / Art.ReferenceHeight));
        Targets.Trim();
        ReadBackBuffers.Trim();
        ReleasePending();
    }

    private void ReleasePending()
    {
        foreach (var id in _pendingReleases)
        {
            _host.Window.ReleaseTexture(id);
        }

        _pendingReleases.Clear();
    }

    private void BuildCameraPass(DrawList list, Camera camera)
    {
        var target = camera.TargetTexture;
        target?.HasContents = true;
        var width = target?.Width ?? _host.Window.Width;
        var height = target?.Height ?? _host.Window.Height;
        var viewport = camera.ViewportPixels(width, height);
        var toTarget = camera.WorldToTarget(width, height);
        var cameraZ = camera.Transform.Position.Z;
        list.BeginPass(camera, target, width, height, viewport, camera.ClearFlags, camera.BackgroundColor);
        foreach (var component in camera.Node.ComponentList)
        {
            if (component is PostEffect { Enabled: true, IsDestroyed: false } effect)
            {
                list.AddEffect(effect.Settings());
            }
        }

        if (_walkCount < 0 || _walkMask != camera.CullingMask)
        {
            Walk(camera.CullingMask);
        }

        for (var i = 0; i < _walkCount; i++)
        {
            ref var entry = ref _entries[_order[i].Index];
            entry.Renderer.Emit(list, entry.World, toTarget, entry.World.M43 - cameraZ);
        }

        list.EndPass();
    }

    /// <summary>The renderers a camera draws, in drawing order.</summary>
    private void Walk(int cullingMask)
    {
        EndWalk();
        var count = 0;
        foreach (var renderer in _renderers)
        {
            if (renderer.IsScreenSpace || !renderer.IsActiveAndEnabled || (cullingMask & (1 << renderer.Node.Layer)) == 0)
            {
                continue;
            }

            var world = renderer.Transform.LocalToWorld;
            AddEntry(ref count, renderer, world.M43, world);
        }

        _order.AsSpan(0, count).Sort();
        (_walkCount, _walkMask) = (count, cullingMask);
    }

    /// <summary>Lets the walk's renderers go, so an unloaded scene is not kept alive by this list.</summary>
    private void EndWalk()
    {
        if (_walkCount > 0)
        {
            _entries.AsSpan(0, _walkCount).Clear();
        }

        _walkCount = -1;
    }

    private void BuildOverlay(DrawList list)
    {
        var count = 0;
        foreach (var renderer in _renderers)
        {
            if (renderer.IsScreenSpace && renderer.IsActiveAndEnabled)
            {
                AddEntry(ref count, renderer, 0f, Matrix4x4.Identity);
            }
        }

        if (count == 0)
        {
            return;
        }

        var width = _host.Window.Width;
        var height = _host.Window.Height;
        list.BeginPass(null, null, width, height, new RectInt(0, 0, width, height), CameraClearFlags.Nothing, Color.Clear);
        _order.AsSpan(0, count).Sort();
        for (var i = 0; i < count; i++)
        {
            _entries[_order[i].Index].Renderer.Emit(list, Matrix4x4.Identity, Matrix4x4.Identity, 0f);
        }

        _entries.AsSpan(0, count).Clear();
        list.EndPass();
    }

    private void AddEntry(ref int count, Renderer renderer, float depth, in Matrix4x4 world)
    {
        if (count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            Array.Resize(ref _order, _entries.Length);
        }

        _entries[count] = new Entry(renderer, world);
        _order[count] = new DrawOrder(SortingLayers.OrderOf(renderer.SortingLayer), renderer.SortingOrder, depth, renderer.InstanceId, count);
        count++;
    }

    private readonly record struct Entry(Renderer Renderer, Matrix4x4 World);

    /// <summary>Where a renderer draws in its pass; comparable itself, so sorting calls no delegate.</summary>
    /// <remarks>
    /// Depth is the world's z: farther along the view is farther for every camera looking along it, so
    /// cameras at different places share one order.
    /// </remarks>
    private readonly record struct DrawOrder(int Layer, int Order, float Depth, int Id, int Index) : IComparable<DrawOrder>
    {
        public int CompareTo(DrawOrder other)
        {
            var c = Layer.CompareTo(other.Layer);
            if (c != 0)
            {
                return c;
            }

            c = Order.CompareTo(other.Order);
            if (c != 0)
            {
                return c;
            }

            // Farther along the view draws first, so nearer things cover it.
            c = other.Depth.CompareTo(Depth);
            return c != 0 ? c : Id.CompareTo(other.Id);
        }
    }

    private sealed class CameraOrder : IComparer<Camera>
    {
        public int Compare(Camera? x, Camera? y)
        {
            if (ReferenceEquals(x, y))
            {
                return 0;
            }

            if (x is null || y is null)
            {
                return x is null ? -1 : 1;
            }

            var c = (x.TargetTexture is null).CompareTo(y.TargetTexture is null);
            if (c != 0)
            {
                return c;
            }

            c = x.Depth.CompareTo(y.Depth);
            return c != 0 ? c : x.InstanceId.CompareTo(y.InstanceId);
        }
    }
}
