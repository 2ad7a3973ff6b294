using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>
/// Lights probed objects with the shared glow material and puts their own material back when
/// detection mode ends. Its list of lit objects is the tally of detection mode.
/// </summary>
public sealed class ObjectHighlightSystem : Component
{
    const string GlowMaterialPath = "Material/glow";

    public Material highlightMaterial;
    public float highlightIntensity = 1.5f;
    public Color highlightColor = new(0f, 1f, 0f, 1f);
    // The glow of a material this component provides breathes between these strengths while detecting.
    public bool usePulseEffect = true;
    public float pulseSpeed = 2f;
    public float pulseMinIntensity = 0.5f;
    public float pulseMaxIntensity = 2f;
    public TestPaperManager testPaperManager;
    [NotSetting] public Dictionary<SceneObject, Material> originalMaterials = new();
    [NotSetting] public Dictionary<SceneObject, SpriteDisplay> objectRenderers = new();
    [NotSetting] public List<SceneObject> highlightedObjects = new();
    [NotSetting] public bool isInitialized;

    // The material that may pulse: our own copy of the loaded glow or the one we built, never a
    // shared resource; and its emission at rest.
    Material _pulsing;
    Color _restEmission;
    GameSettings _settings;

    protected override void Start()
    {
        _settings = GameSettings.For(Runtime);
        Initialize(null);
    }

    /// <summary>
    /// Provides the highlight material. Runs twice (by the manager and by the component itself);
    /// the second run finds the material there. The manager's link stays when the component runs it.
    /// </summary>
    public void Initialize(TestPaperManager manager)
    {
        if (manager != null) testPaperManager = manager;
        if (highlightMaterial == null)
        {
            var loaded = Runtime.Resources.Load<Material>(GlowMaterialPath);
            if (loaded != null)
            {
                // A copy, so the pulse never changes the resource other scenes load.
                highlightMaterial = loaded.Clone();
                Log.Info("成功加载发光材质: " + loaded.Name);
            }
            else
            {
                Log.Warning("未找到发光材质，将使用默认材质");
                CreateDefaultHighlightMaterial();
            }
            _pulsing = highlightMaterial;
            _restEmission = highlightMaterial.EmissionColor;
        }
        isInitialized = true;
        Log.Info("物体高亮系统初始化完成");
    }

    protected override void OnFrame()
    {
        if (!usePulseEffect || _pulsing == null || highlightMaterial != _pulsing || highlightedObjects.Count == 0) return;
        // Less motion: a steady glow half way between the breath's ends.
        if (_settings != null && _settings.ReduceMotion) { SetStrength((pulseMinIntensity + pulseMaxIntensity) * 0.5f); return; }
        // One breath every 1 / pulseSpeed seconds, from the lowest strength to the highest and back.
        float wave = 0.5f + 0.5f * MathF.Sin((float)Time.RealTime * pulseSpeed * MathF.Tau);
        SetStrength(pulseMinIntensity + (pulseMaxIntensity - pulseMinIntensity) * wave);
    }

    protected override void OnDisabled() => SetStrength(1f);

    void SetStrength(float k)
    {
        if (_pulsing == null) return;
        var e = _restEmission;
        _pulsing.EmissionColor = new Color(e.R * k, e.G * k, e.B * k, e.A);
    }

    void CreateDefaultHighlightMaterial()
    {
        var c = highlightColor;
        float k = highlightIntensity;
        highlightMaterial = Material.Create(ShaderKind.Lit, "HighlightMaterial");
        highlightMaterial.BaseColor = c;
        highlightMaterial.EmissionEnabled = true;
        highlightMaterial.EmissionColor = new Color(c.R * k, c.G * k, c.B * k, c.A * k);
    }

    public void HighlightObject(SceneObject targetObject)
    {
        if (targetObject == null || !isInitialized || highlightedObjects.Contains(targetObject)) return;
        var renderer = targetObject.GetComponent<SpriteDisplay>();
        if (renderer == null)
        {
            Log.Warning("物体 " + targetObject.Name + " 没有渲染器组件");
            return;
        }
        originalMaterials.TryAdd(targetObject, renderer.Material);
        ApplyHighlightMaterial(renderer);
        highlightedObjects.Add(targetObject);
        Log.Info("高亮物体：" + targetObject.Name);
    }

    void ApplyHighlightMaterial(SpriteDisplay renderer)
    {
        if (highlightMaterial == null)
        {
            Log.Error("高亮材质为空！");
            return;
        }
        var name = renderer.SceneObject.Name;
        Log.Info("开始应用高亮材质到物体: " + name);
        renderer.Material = highlightMaterial;
        // Off and on again, so it redraws with the new material.
        renderer.Enabled = false;
        renderer.Enabled = true;
        Log.Info("成功应用高亮材质到物体: " + name);
    }

    public void UnhighlightObject(SceneObject targetObject)
    {
        if (targetObject == null) return;
        highlightedObjects.Remove(targetObject);
        if (originalMaterials.TryGetValue(targetObject, out var original))
        {
            // A renderer lost in the meantime: its stored material is dropped.
            var renderer = targetObject.IsDestroyed ? null : targetObject.GetComponent<SpriteDisplay>();
            if (renderer != null) renderer.Material = original;
            originalMaterials.Remove(targetObject);
            objectRenderers.Remove(targetObject);
        }
        Log.Info("取消高亮物体：" + targetObject.Name);
    }

    public void RestoreAllObjects()
    {
        foreach (var o in highlightedObjects.ToArray()) UnhighlightObject(o);
        originalMaterials.Clear();
        objectRenderers.Clear();
        highlightedObjects.Clear();
        Log.Info("恢复所有物体到原始状态");
    }

    public void SetHighlightMaterial(Material material)
    {
        highlightMaterial = material;
        Log.Info("设置高亮材质：" + material?.Name);
    }

    /// <summary>Matters only for a material built at initialisation; one that exists keeps its colours.</summary>
    public void SetHighlightColor(Color color)
    {
        highlightColor = color;
        Log.Info("设置高亮颜色：" + string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", color.R, color.G, color.B, color.A));
    }

    public void SetHighlightIntensity(float intensity)
    {
        highlightIntensity = intensity;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "设置高亮强度：{0}", intensity));
    }

    public int GetHighlightedObjectCount() => highlightedObjects.Count;

    /// <summary>A snapshot: later changes to the tally do not reach it.</summary>
    public List<SceneObject> GetHighlightedObjects() => new(highlightedObjects);

    public bool IsObjectHighlighted(SceneObject targetObject) => targetObject != null && highlightedObjects.Contains(targetObject);

    /// <summary>The live tally itself.</summary>
    public List<SceneObject> GetList() => highlightedObjects;
}
