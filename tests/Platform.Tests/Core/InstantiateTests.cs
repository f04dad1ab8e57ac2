/*
 * Checks what EngineObject.Instantiate carries into a copy, what it redirects and what it leaves
 * behind. Each test builds a small hierarchy, clones an object or component, and compares the
 * clone with the template by value and by reference. Holder and Counter are the probes: Holder
 * mixes fields that are copied with fields that are not and records when its callbacks ran, while
 * Counter does the same for properties. No frame is stepped here, so every callback seen comes
 * directly from adding, cloning or activating.
 */
using System.Numerics;
using Platform.Core;
using Platform.Rendering.Text;
using Platform.UI;

namespace Platform.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    /// <summary>
    /// No test names this field. It is kept for its construction before and its disposal after each
    /// test, since xUnit builds a new instance of the class for every test.
    /// </summary>
    private readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Serializable]
    public sealed class Settings
    {
        /// <summary>
        /// A plain value inside a nested object: equal in the clone, although the Settings instance
        /// around it is a different one.
        /// </summary>
        public int Level;
        public List<string> Words = [];
    }

    /// <summary>
    /// Each field stands for one copying rule, so changing a modifier or attribute here changes
    /// what the first test proves.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public int Count;
        public string Label = string.Empty;
        /// <summary>
        /// Set to a transform inside the cloned subtree, so the clone must hold its own child's
        /// transform and not the template's.
        /// </summary>
        public Transform? Inside;
        /// <summary>
        /// Set to a transform outside the subtree, which has no counterpart in the clone, so the
        /// reference is kept as it is.
        /// </summary>
        public Transform? Outside;
        public List<Holder> Peers = [];
        public Settings Options = new();
        /// <summary>
        /// Delegates do not travel: the template holds a lambda, and the clone must hold null.
        /// </summary>
        public Action? Callback;
        /// <summary>
        /// Left out of the copy so that it counts this instance's own Awake calls. The template
        /// stands at 1 when cloned; had that been copied, the clone's Awake would make it 2 instead
        /// of 1.
        /// </summary>
        [NonSerialized]
        public int AwakeCount;

        /// <summary>
        /// Starts at -1 so that "Awake has not run" differs from "Awake saw a Count of 0".
        /// </summary>
        [NonSerialized]
        public int CountSeenInAwake = -1;

        public Holder? ClonedFrom;

        /// <summary>
        /// Private, yet copied because of the attribute; compare transientValue, which is private
        /// without one and returns to 0 in the clone.
        /// </summary>
        [SerializeField]
        private float secret;

        private float transientValue;

        public float Secret
        {
            get => secret;
            set => secret = value;
        }

        public float Transient
        {
            get => transientValue;
            set => transientValue = value;
        }

        protected override void Awake()
        {
            // Counting and sampling happen in the same call, so a test can tell both how often
            // Awake ran and whether the copied fields were already filled in by then.
            AwakeCount++;
            CountSeenInAwake = Count;
        }

        /// <summary>
        /// Keeps the source component it is handed, which lets the test check that the clone was
        /// told about its direct original.
        /// </summary>
        protected override void OnCloned(Component original, CloneMap map) => ClonedFrom = (Holder)original;
    }

    [Fact]
    public void CloneCopiesSettingsAndRemapsInnerReferences()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("template") { layer = 4, tag = "card" };
        template.transform.localPosition = new Vector3(1, 2, 3);
        var childObject = new SceneObject("child");
        childObject.transform.SetParent(template.transform, false);
        // The object is active, so Awake runs inside AddComponent, before Count is set below. Only
        // the clone can therefore see 7 in its Awake.
        Holder h = template.AddComponent<Holder>();
        Holder childHolder = childObject.AddComponent<Holder>();
        childHolder.enabled = false;
        h.Count = 7;
        h.Label = "seven";
        h.Inside = childObject.transform;
        h.Outside = outside.transform;
        // The list holds a component from inside the subtree, so two things are tested at once:
        // the list is a new one, and its element is redirected to the cloned child's Holder.
        h.Peers.Add(childHolder);
        h.Options.Level = 3;
        h.Options.Words.Add("a");
        h.Callback = () => { };
        h.Secret = 1.5f;
        h.Transient = 9f;

        SceneObject clone = EngineObject.Instantiate(template);
        Holder ch = clone.GetComponent<Holder>()!;
        SceneObject cloneChild = clone.transform.GetChild(0).sceneObject;

        // The suffix goes on the cloned root only; the child keeps its plain name.
        Assert.Equal("template(Clone)", clone.name);
        Assert.Equal("child", cloneChild.name);
        Assert.Equal(4, clone.layer);
        Assert.Equal("card", clone.tag);
        Assert.Equal(new Vector3(1, 2, 3), clone.transform.localPosition);
        Assert.Equal(7, ch.Count);
        // Shows the order inside Instantiate: fields are filled first, then Awake runs. With the
        // order reversed this would read 0.
        Assert.Equal(7, ch.CountSeenInAwake);
        Assert.Equal(1, ch.AwakeCount);
        Assert.Equal("seven", ch.Label);
        Assert.Same(cloneChild.transform, ch.Inside);
        Assert.Same(outside.transform, ch.Outside);
        Assert.Same(cloneChild.GetComponent<Holder>(), Assert.Single(ch.Peers));
        Assert.NotSame(h.Peers, ch.Peers);
        Assert.Equal(3, ch.Options.Level);
        Assert.NotSame(h.Options, ch.Options);
        // The copy goes deeper than one level: the list within the nested settings object is a
        // separate instance too.
        Assert.NotSame(h.Options.Words, ch.Options.Words);
        Assert.Null(ch.Callback);
        Assert.Equal(1.5f, ch.Secret);
        Assert.Equal(0f, ch.Transient);
        Assert.Same(h, ch.ClonedFrom);
        Assert.False(cloneChild.GetComponent<Holder>()!.enabled);
        // Cloning must not wake the template a second time.
        Assert.Equal(1, h.AwakeCount);
    }

    [Fact]
    public void CloneOfAnInactiveTemplateStaysAsleepAndCloneOfAComponentReturnsItsCopy()
    {
        var template = new SceneObject("template");
        // Must come before AddComponent. On an active object Awake would run at once, and the zero
        // counts below would fail.
        template.SetActive(false);
        Holder h = template.AddComponent<Holder>();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);

        // Passing a component clones its whole object and returns the matching component of the
        // copy. With only a parent given, the local placement is kept, so a local zero under a
        // parent at x = 10 lands at world x = 10.
        Holder copy = EngineObject.Instantiate(h, parent.transform);
        Assert.NotSame(h, copy);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(10, 0, 0), copy.transform.position);
        // The parent is active, so the copy sleeps because the template's own inactive flag was
        // copied.
        Assert.Equal(0, copy.AwakeCount);
        copy.sceneObject.SetActive(true);
        Assert.Equal(1, copy.AwakeCount);
        Assert.Equal(0, h.AwakeCount);
    }

    [Fact]
    public void CloneCanBePlacedInWorldSpace()
    {
        var template = new SceneObject("template");
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        Quaternion turn = EulerAngles.ToQuaternion(0, 90, 0);
        // The position and rotation are world values even though a parent is given: world x = 4
        // under a parent scaled by 2 is stored as local x = 2.
        SceneObject clone = EngineObject.Instantiate(template, new Vector3(4, 0, 0), turn, parent.transform);
        Assert.Equal(new Vector3(4, 0, 0), clone.transform.position);
        Assert.Equal(new Vector3(2, 0, 0), clone.transform.localPosition);
        // The absolute value is taken because q and -q are the same rotation. A dot product above
        // 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, clone.transform.rotation)) > 0.9999f);
    }

    public sealed class Counter : Behaviour
    {
        public int Step { get; set; } = 1;

        /// <summary>
        /// The private setter is what keeps this value out of the copy, unlike Step and Name, whose
        /// setters are public.
        /// </summary>
        public int Total { get; private set; }

        public string Name { get; set; } = string.Empty;

        public void Add() => Total += Step;
    }

    [Fact]
    public void InterfaceSettingsKeptInPropertiesTravelWithTheCopy()
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        RectTransform panel = new SceneObject("panel").AddComponent<RectTransform>();
        panel.SetParent(canvas.rectTransform, false);
        panel.sizeDelta = new Vector2(300, 80);
        panel.anchoredPosition = new Vector2(12, -4);
        Image back = panel.sceneObject.AddComponent<Image>();
        back.color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        back.raycastTarget = false;
        back.cornerRadius = 9f;
        Button button = panel.sceneObject.AddComponent<Button>();
        button.normalColor = Color.red;
        button.pressedColor = Color.blue;
        var labelObject = new SceneObject("label");
        // The order of the SetParent calls fixes the child indexes used below: label is 0, slider
        // is 1 and toggle is 2.
        labelObject.transform.SetParent(panel, false);
        Text label = labelObject.AddComponent<Text>();
        label.text = "Download";
        label.fontSize = 31;
        label.alignment = TextAnchor.MiddleCenter;
        button.targetGraphic = label;
        HorizontalLayoutGroup row = panel.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 7f;
        Slider slider = new SceneObject("slider").AddComponent<Slider>();
        slider.transform.SetParent(panel, false);
        slider.maxValue = 10f;
        slider.value = 6f;
        Toggle toggle = new SceneObject("toggle").AddComponent<Toggle>();
        toggle.transform.SetParent(panel, false);
        toggle.isOn = true;
        Counter counter = panel.sceneObject.AddComponent<Counter>();
        counter.Step = 5;
        counter.Name = "tiles";
        // Brings Total to 5, so a copy that wrongly carried it over would show 5 and not 0.
        counter.Add();

        SceneObject copy = EngineObject.Instantiate(panel.sceneObject, canvas.transform);

        // The cast also checks that the copy got a RectTransform as its transform and not a plain
        // Transform.
        var copyRect = (RectTransform)copy.transform;
        Assert.Equal(new Vector2(300, 80), copyRect.sizeDelta);
        Assert.Equal(new Vector2(12, -4), copyRect.anchoredPosition);
        Image copyBack = copy.GetComponent<Image>()!;
        Assert.Equal(back.color, copyBack.color);
        Assert.False(copyBack.raycastTarget);
        Assert.Equal(9f, copyBack.cornerRadius);
        Button copyButton = copy.GetComponent<Button>()!;
        Assert.Equal(Color.red, copyButton.normalColor);
        Assert.Equal(Color.blue, copyButton.pressedColor);
        Text copyLabel = copy.transform.GetChild(0).sceneObject.GetComponent<Text>()!;
        Assert.Equal(("Download", 31, TextAnchor.MiddleCenter), (copyLabel.text, copyLabel.fontSize, copyLabel.alignment));

        // A reference into the copied subtree points at the copy.
        Assert.Same(copyLabel, copyButton.targetGraphic);
        Assert.Equal(7f, copy.GetComponent<HorizontalLayoutGroup>()!.spacing);
        Slider copySlider = copy.transform.GetChild(1).sceneObject.GetComponent<Slider>()!;
        Assert.Equal((10f, 6f), (copySlider.maxValue, copySlider.value));
        Assert.True(copy.transform.GetChild(2).sceneObject.GetComponent<Toggle>()!.isOn);

        // What a component works out for itself (a property it sets privately) is not a setting.
        Counter copyCounter = copy.GetComponent<Counter>()!;
        Assert.Equal((5, "tiles", 0), (copyCounter.Step, copyCounter.Name, copyCounter.Total));
    }
}
