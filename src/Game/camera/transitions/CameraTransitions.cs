namespace Dashway.Game.Camera.Transitions;

using Camera = Dashway.Engine.Rendering.Camera;

// Private fields are set from content or at run time; the compiler does not see those writes.
#pragma warning disable CS0169, CS0414, CS0649

/// <summary>
/// Blends, after its camera has drawn, that camera's image with a second camera's through the "Hidden/Masker"
/// material: evenly, or through a mask texture compared with the progress. <see cref="ProgramTransition"/> runs one
/// timed blend and puts the settings back afterwards. It knows nothing of rigs; any two cameras will do.
/// </summary>
public sealed class CameraTransitions : CameraImageHook
{
    public const string ShaderName = "Hidden/Masker";

    private Material? m_material;
    public Camera? targetTransitionCamera;

    // Transition Options
    /// <summary>Progress of the blend, 0 to 1.</summary>
    public float transition;
    /// <summary>Width of the mask's soft edge (0.1 to 1).</summary>
    public float transitionSoftness;
    /// <summary>Texture for the transition</summary>
    public Texture? mask;
    /// <summary>Invert the mask?</summary>
    public bool invertMask;
    /// <summary>Set the Render Queue of the transition</summary>
    public int renderQueue = 4000;

    // Editor Options
    public bool ExecuteInEditMode;
    [NotAuthored] public RenderTexture? transitionCameraTexture;
    private Camera? m_camera;
    [NotAuthored] public bool isTransitioning;

    public Material material
    {
        get
        {
            if (m_material is not null) return m_material;
            m_material = new Material(Shader.Find(ShaderName), "Transition blend");
            return m_material;
        }
    }

    public Shader? shader => material.Shader;

    public Camera? attachedCamera => m_camera ??= GetComponent<Camera>();

    private bool canRun => targetTransitionCamera is { IsDestroyed: false } && material is not null;

    /// <summary>Without a blend to draw the camera renders as if this were not there.</summary>
    public override bool WantsImage => canRun;

    /// <summary>Gives <paramref name="camera"/>'s object a blend of its own unless it has one.</summary>
    public static CameraTransitions? CheckTransitionComponent(Camera? camera)
    {
        if (camera is null || camera.IsDestroyed) return null;
        return camera.SceneObject.GetComponent<CameraTransitions>() ?? camera.SceneObject.AddComponent<CameraTransitions>();
    }

    protected override void OnFirstFrame()
    {
        m_camera = GetComponent<Camera>();
        // Desktop drawing always runs image effects; what can be missing is the blend shader.
        if (Shader.Find(ShaderName) is not { IsSupported: true })
        {
            Enabled = false;
            return;
        }
        _ = material;
    }

    /// <summary>
    /// Makes the material, the second camera's image (at this camera's size) and the blend routine's body now, while
    /// the level loads, so the first blend makes nothing mid-race.
    /// </summary>
    public void Prepare()
    {
        _ = material;
        spareBlend ??= new Blend(this);
        if (transitionCameraTexture is not null || !RenderTexture.OnDisplay || attachedCamera is not { } camera) return;
        var size = camera.PixelRect;
        transitionCameraTexture = new RenderTexture(Math.Max(1, (int)size.Width), Math.Max(1, (int)size.Height), 24, "transition camera image");
        transitionCameraTexture.Upload();
    }

    // The image made ahead takes the size of the first source it sees.
    private bool sawSource;

    protected override void OnCameraImage(RenderTexture source, RenderTexture? destination)
    {
        if (!canRun)
        {
            ImageBlit.Draw(source, destination);
            return;
        }
        transitionCameraTexture ??= new RenderTexture(source.Width, source.Height, 24, "transition camera image");
        if (!sawSource)
        {
            sawSource = true;
            if (transitionCameraTexture.Width != source.Width || transitionCameraTexture.Height != source.Height)
                transitionCameraTexture.Resize(source.Width, source.Height);
        }
        targetTransitionCamera!.targetTexture = transitionCameraTexture;
        SetMaterialInputs(source);
        ImageBlit.Draw(source, destination, material);
    }

    /// <summary>Writes the blend's inputs and keywords from the current settings; a keyword is touched only when it changes.</summary>
    public void SetMaterialInputs(Texture? source)
    {
        var m = material;
        m.SetTexture("_MainTex", source);
        m.SetTexture("_MainTex2", transitionCameraTexture);
        m.SetTexture("_MaskTex", mask);
        m.SetFloat("_MaskValue", mask is not null ? (invertMask ? 1f - transition : transition) : 1f - transition);
        m.SetFloat("_MaskSpread", transitionSoftness);
        m.RenderQueue = renderQueue;
        var noMask = mask is null;
        if (m.IsKeywordEnabled("NO_MASK") != noMask) m.SetKeyword("NO_MASK", noMask);
        if (m.IsKeywordEnabled("INVERT_MASK") != invertMask) m.SetKeyword("INVERT_MASK", invertMask);
    }

    /// <summary>
    /// One blend over <paramref name="duration"/> seconds with <paramref name="targetCamera"/>'s image; the settings it
    /// found are back when it ends. A blend asked for while another runs does not animate. The routine's body is kept
    /// and used again once it has ended, so a blend a switch allocates nothing.
    /// </summary>
    public IEnumerator<Wait> ProgramTransition(float duration, float softness, Texture? mask, Camera? targetCamera,
        bool invertMask, bool invertedTransition, int renderQueue)
    {
        // One asked for while the kept one is still out gets one of its own.
        var run = spareBlend is null ? spareBlend = new Blend(this) : spareBlend.Free ? spareBlend : new Blend(this);
        run.Arm(duration, softness, mask, targetCamera, invertMask, invertedTransition, renderQueue);
        return run;
    }

    private Blend? spareBlend;

    /// <summary>
    /// The blend routine written out: it saves and takes the settings when it starts, animates the progress at the end
    /// of each frame, and puts the settings back when it ends or is stopped.
    /// </summary>
    private sealed class Blend(CameraTransitions owner) : IEnumerator<Wait>
    {
        private enum Step { Free, Armed, Running }

        private Step step = Step.Free;
        private float duration, softness;
        private Texture? mask;
        private Camera? targetCamera;
        private bool invertMask, invertedTransition, animate, first;
        private int renderQueue;
        private float savedSoftness;
        private Texture? savedMask;
        private bool savedInvert;
        private Camera? savedCamera;
        private int savedQueue;
        private float start, stop;

        public bool Free => step == Step.Free;

        public Wait Current => Wait.EndOfFrame;
        object System.Collections.IEnumerator.Current => Current;

        public void Arm(float duration, float softness, Texture? mask, Camera? targetCamera, bool invertMask, bool invertedTransition, int renderQueue)
        {
            (this.duration, this.softness, this.mask, this.targetCamera) = (duration, softness, mask, targetCamera);
            (this.invertMask, this.invertedTransition, this.renderQueue) = (invertMask, invertedTransition, renderQueue);
            step = Step.Armed;
        }

        public bool MoveNext()
        {
            var o = owner;
            if (step == Step.Free) return false;
            if (step == Step.Armed)
            {
                step = Step.Running;
                savedSoftness = o.transitionSoftness;
                savedMask = o.mask;
                savedInvert = o.invertMask;
                savedCamera = o.targetTransitionCamera;
                savedQueue = o.renderQueue;
                o.mask = mask;
                o.invertMask = invertMask;
                o.targetTransitionCamera = targetCamera;
                o.transitionSoftness = softness;
                animate = !o.isTransitioning && duration > 0f;
                o.renderQueue = renderQueue;
                o.isTransitioning = animate;
                start = o.Time.GameTime;
                stop = start + duration;
                first = true;
            }
            if (!animate)
            {
                Finish();
                return false;
            }
            var now = o.Time.GameTime;
            var t = Mathx.Clamp01((now - start) / duration);
            o.transition = invertedTransition ? 1f - t : t;
            animate = now < stop;
            if (first)
            {
                first = false;
                // The first blended frame must already hold both images.
                o.attachedCamera?.Render();
                targetCamera?.Render();
            }
            return true;
        }

        private void Finish()
        {
            if (step != Step.Running) return;
            step = Step.Free;
            var o = owner;
            o.transitionSoftness = savedSoftness;
            o.mask = savedMask;
            o.invertMask = savedInvert;
            o.targetTransitionCamera = savedCamera;
            o.renderQueue = savedQueue;
            o.isTransitioning = false;
            (mask, targetCamera, savedMask, savedCamera) = (null, null, null, null);
        }

        /// <summary>A routine stopped mid-blend puts the settings back as one that ran out does; one never started just goes back.</summary>
        public void Dispose()
        {
            if (step == Step.Running) Finish();
            step = Step.Free;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
