using System.Numerics;

namespace Brainrow.Engine.Ui;

/// <summary>Clips the drawing and the pointer hits of the object's children to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>A vertical list: a viewport (with a mask) and a content object that moves inside it, by drag or wheel.</summary>
public sealed class ScrollRect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private float dragStartPointer;
    private float dragStartScroll;
    private bool dragging;

    public GameObject? viewport { get; set; }
    public GameObject? content { get; set; }
    public float wheelStep { get; set; } = 120;

    /// <summary>How far the content is scrolled down, in canvas units, from 0.</summary>
    public float ScrollOffset
    {
        get => content is null ? 0 : -content.Rect.anchoredPosition.Y;
        set
        {
            if (content is null) return;
            var p = content.Rect.anchoredPosition;
            content.Rect.anchoredPosition = new Vector2(p.X, -Math.Clamp(value, 0, MaxOffset));
        }
    }

    public float MaxOffset
    {
        get
        {
            if (content is null || viewport is null) return 0;
            return Math.Max(0, content.Rect.rect.Height - viewport.Rect.rect.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - ScrollOffset / MaxOffset;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    /// <summary>True once the pointer has moved far enough that a press on a child is a drag, not a tap.</summary>
    public bool IsDragging => dragging;

    public void OnPointerDown()
    {
        dragStartPointer = Input.PointerCanvas?.Y ?? 0;
        dragStartScroll = ScrollOffset;
        dragging = false;
    }

    public void OnPointerUp() => dragging = false;

    internal void Drag(Vector2 pointer)
    {
        float delta = pointer.Y - dragStartPointer;
        if (!dragging && Math.Abs(delta) > 24) dragging = true;
        if (dragging) ScrollOffset = dragStartScroll - delta;
    }

    internal void Scroll(float wheel) => ScrollOffset -= wheel * wheelStep;
}

/// <summary>A small burst of coloured dots, for celebrations.</summary>
public sealed class ParticleBurst : Graphic
{
    private readonly List<Particle> particles = new();
    private readonly Random random = new(7);

    public ParticleBurst() => raycastTarget = false;

    public Rgba[] palette { get; set; } = [Rgba.Hex("#FFB300"), Rgba.Hex("#29B6F6"), Rgba.Hex("#43A047"), Rgba.Hex("#E53935")];
    public float lifetime { get; set; } = 0.9f;
    /// <summary>Scales how fast (so how far) the dots fly; a small burst on a letter cell wants less than a celebration.</summary>
    public float spread { get; set; } = 1f;
    /// <summary>Scales the dots' size.</summary>
    public float dotScale { get; set; } = 1f;

    public int Alive => particles.Count;

    /// <summary>Drops every dot, so a burst hidden midway does not resume when shown again.</summary>
    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            double angle = random.NextDouble() * Math.PI * 2;
            float speed = (300 + (float)random.NextDouble() * 500) * spread;
            particles.Add(new Particle
            {
                Position = Vector2.Zero,
                Velocity = new Vector2((float)Math.Cos(angle) * speed, (float)Math.Sin(angle) * speed - 300 * spread),
                Color = palette[random.Next(palette.Length)],
                Size = (8 + (float)random.NextDouble() * 10) * dotScale,
            });
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        foreach (var p in particles)
        {
            p.Age += dt;
            p.Velocity += new Vector2(0, 900 * dt);
            p.Position += p.Velocity * dt;
        }
        particles.RemoveAll(p => p.Age >= lifetime);
    }

    public override void Draw(IRenderer renderer, RectF rect)
    {
        foreach (var p in particles)
        {
            float fade = 1 - p.Age / lifetime;
            renderer.FillCircle(rect.Center + p.Position, p.Size * (0.5f + fade / 2), Shade(p.Color.WithAlpha(fade)));
        }
    }

    private sealed class Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public Rgba Color;
        public float Size;
        public float Age;
    }
}
