using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Catalogue.Heroes;

/// <summary>
/// The battle unit templates of the heroes, built from primitives: a character (body, head, arms and
/// the hero's own headgear and props, each a ragdoll part), a hit box, and a cannon rig with yaw and
/// pitch pivots, a muzzle and a camera point. Every hero wears its own colour and silhouette.
/// </summary>
public static class HeroUnitArt
{
    public const string ShaderName = "Bastionfray/Hero";
    public const string CharacterName = "Character";
    public const string PivotName = "Pivot";
    public const string ColliderName = "Hitbox";
    public const string CannonRigName = "CannonRig";
    public const string FirePointName = "FirePoint";
    public const string CameraPointName = "CameraPoint";
    /// <summary>Every look's sizes are in heroes of this height, about half a cell.</summary>
    const float UnitScale = 1.3f;
    const float PartDensity = 0.3f;
    /// <summary>The heroes that strengthen the blocks of their cell; the dwarf's custom value is that factor, 1 and up.</summary>
    public static readonly HeroType[] CellHealthHeroes = [HeroType.Dwarf];

    // The looks built for one run's world (a new run builds its own).
    sealed class Built
    {
        internal readonly Dictionary<string, Mesh> Meshes = new();
        internal readonly Dictionary<Color, Material> Materials = new();
        internal Shader? Shader;
        internal Material? White;
    }

    static Built Looks => World.Current.Services.GetOrAdd<Built>();

    // Below the line that rises with the damage the character chars to soot with a glowing seam
    // (compiled in only for a damaged hero).
    const string Fragment = """
        void main()
        {
            vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 rgb = albedo.rgb * bf_Lighting(n) + bf_Specular(n, _Smoothness);
        #ifdef _DamageAmount_ON
            float span = max(_WorldMaxY - _WorldMinY, 0.001);
            float h = (fragWorld.y - _WorldMinY) / span;
            float line = _DamageAmount * 1.05;
            float burnt = (1.0 - smoothstep(line - 0.06, line, h)) * step(0.001, _DamageAmount);
            float seam = (1.0 - smoothstep(0.0, 0.05, abs(h - line))) * step(0.001, _DamageAmount);
            float speckle = fract(sin(dot(floor(fragWorld * 9.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            vec3 soot = mix(vec3(0.10, 0.07, 0.06), vec3(0.28, 0.10, 0.05), speckle * 0.6);
            rgb = mix(rgb, soot * bf_Lighting(n), burnt * 0.85);
            rgb += vec3(1.0, 0.42, 0.10) * seam * 0.9;
        #endif
            finalColor = vec4(bf_ApplyFog(rgb), albedo.a);
        }
        """;

    /// <summary>The hero material of a colour, shared by colour; the unit writes its damage into per-renderer copies.</summary>
    public static Material HeroMaterial(Color colour)
    {
        if (Looks.Materials.TryGetValue(colour, out Material? material)) return material;
        Looks.Shader ??= Shader.Find(ShaderName) ?? Shader.Register(new ShaderSource(ShaderName, Fragment,
            ShaderProperty.Colour("_Color", Color.White),
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Vector("_MainTex_ST", new Vector4(1, 1, 0, 0)),
            ShaderProperty.Float("_Smoothness", 0.3f),
            ShaderProperty.Float(HeroContainer.DamageAmountProperty, 0f),
            ShaderProperty.Float(HeroContainer.WorldMinYProperty, 0f),
            ShaderProperty.Float(HeroContainer.WorldMaxYProperty, 2f))
        {
            SkippedWhenZero = [HeroContainer.DamageAmountProperty],
        });
        // Every colour is a tint of one material, so the parts of all heroes batch by mesh alone.
        Looks.White ??= new Material(Looks.Shader, "Hero");
        material = Material.Tinted(Looks.White, colour, "Hero " + colour.ToHex());
        Looks.Materials[colour] = material;
        return material;
    }

    /// <summary>The registered template of a hero type (registered on first use).</summary>
    public static SceneObject Template(HeroType hero)
    {
        string name = "HeroUnit/" + hero;
        return Templates.Get(name, () => Build(hero));
    }

    /// <summary>One hero's unit, outside the template registry.</summary>
    public static SceneObject Build(HeroType hero)
    {
        HeroLook look = HeroLooks.Of(hero);
        var root = new SceneObject("HeroUnit_" + hero);
        HeroContainer unit = root.AddComponent<HeroContainer>();
        unit.HeroType = hero;
        // The revenant rises once from its death.
        unit.canRevive = hero == HeroType.Revenant;
        if (Array.IndexOf(CellHealthHeroes, hero) >= 0) root.AddComponent<HeroSlotHealthBuff>();
        RagdollJointBuilder ragdoll = root.AddComponent<RagdollJointBuilder>();

        var character = new SceneObject(CharacterName, root.Transform);
        var pivot = new SceneObject(PivotName, character.Transform);
        HeroPoseAnimator poses = character.AddComponent<HeroPoseAnimator>();
        poses.pivot = pivot.Transform;
        unit.cannonCharacter = character;

        float s = look.Scale * UnitScale;
        float bodyH = look.BodyHeight * s, bodyR = look.BodyRadius * s, headR = look.HeadRadius * s;
        float headY = bodyH + headR * 0.85f;
        var builder = new PartBuilder(pivot.Transform, unit, ragdoll);
        Rigidbody body = builder.Part("Body", BodyMesh(look.Body), look.Primary, new Vector3(0f, bodyH * 0.5f, 0f), new Vector3(bodyR * 2f, bodyH, bodyR * 2f));
        ragdoll.body = body;
        // A robe narrows upwards: its sash sits higher and tighter.
        bool robe = look.Body == BodyShape.Robe;
        float beltY = robe ? bodyH * 0.14f : -bodyH * 0.12f, beltR = robe ? bodyR * 1.1f : bodyR * 2.08f;
        builder.Decor(body, "Belt", PropMesh(PropShape.Cylinder), look.Secondary, new Vector3(0f, beltY, 0f), new Vector3(beltR, bodyH * 0.1f, beltR));
        Rigidbody head = builder.Part("Head", HeadMesh(look.Head), look.Skin, new Vector3(0f, headY, 0f), new Vector3(headR * 2f));
        ragdoll.head = head;
        foreach (float side in new[] { -1f, 1f })
            builder.Decor(head, side < 0 ? "EyeL" : "EyeR", PropMesh(PropShape.Sphere), Color.FromBytes(30, 30, 36), new Vector3(side * 0.3f, 0.1f, 0.4f) * headR * 2f, new Vector3(0.16f * headR * 2f));
        foreach (float side in new[] { -1f, 1f })
            builder.Part(side < 0 ? "ArmL" : "ArmR", PropMesh(PropShape.Capsule), look.Secondary,
                new Vector3(side * (bodyR + 0.12f * s), bodyH * 0.62f, 0f), new Vector3(0.22f * s, bodyH * 0.28f, 0.22f * s), Quat.Euler(0f, 0f, side * 14f));
        foreach (HeroProp prop in look.Props)
        {
            Vector3 local = prop.OnHead ? prop.Offset * headR * 2f : prop.Offset * s;
            Rigidbody owner = prop.OnHead ? head : body;
            Vector3 size = prop.Size * (prop.OnHead ? headR * 2f : s);
            if (prop.Detachable)
            {
                Rigidbody part = builder.Part(prop.Name, PropMesh(prop.Shape), prop.Colour, owner.Transform.LocalPosition + local, size, Quat.Euler(prop.Euler.X, prop.Euler.Y, prop.Euler.Z));
                ragdoll.detachables.Add(part);
                part.SceneObject.AddComponent<RagdollBreakHandler>().rb = part;
            }
            else
            {
                builder.Decor(owner, prop.Name, PropMesh(prop.Shape), prop.Colour, local, size, Quat.Euler(prop.Euler.X, prop.Euler.Y, prop.Euler.Z));
            }
        }

        var hitbox = new SceneObject(ColliderName, root.Transform);
        float top = headY + headR + look.HitboxExtra * s;
        BoxCollider box = hitbox.AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Max(bodyR * 2.6f, 1.1f * s), top, MathF.Max(bodyR * 2.4f, 1f * s));
        box.Center = new Vector3(0f, top * 0.5f, 0f);
        hitbox.AddComponent<HeroHitbox>();
        unit.colliderObj = hitbox;

        AddPreviewGlow(root, character, look);
        unit.cannonRig = BuildCannonRig(root, look);
        HeroShotDefinitions.AddToUnit(hero, root, unit.cannonRig);
        return root;
    }

    public const string PreviewGlowName = "PreviewGlow";

    /// <summary>The hero page's turntable shows the hero off with sparks of its colour rising round its
    /// feet; everywhere else (the match, the podiums) they go when the unit is made.</summary>
    static void AddPreviewGlow(SceneObject root, SceneObject character, HeroLook look)
    {
        var glow = new SceneObject(PreviewGlowName, character.Transform);
        ParticleSystem sparks = ParticleLooks.Stream(glow.Transform, "Sparks", new MinMaxCurve(0.9f, 1.5f), new MinMaxCurve(0.4f, 0.9f), new MinMaxCurve(0.1f, 0.22f),
            new MinMaxGradient(look.Primary, Color.White), 24f, ParticleSystemShapeType.Cone, ShotLooks.Glow);
        sparks.Shape.Angle = 8f;
        sparks.Shape.Radius = 0.6f * look.Scale * UnitScale;
        sparks.Transform.LocalRotation = Quat.Euler(-90f, 0f, 0f);
        ParticleLooks.FadeOut(sparks, 0.6f, 0.7f);
        root.AddComponent<HeroPreviewOnlyFX>().previewOnlyFX.Add(glow);
    }

    static SceneObject BuildCannonRig(SceneObject root, HeroLook look)
    {
        var rig = new SceneObject(CannonRigName, root.Transform);
        CannonShooter cannon = rig.AddComponent<CannonShooter>();
        var yaw = new SceneObject("Yaw", rig.Transform);
        var baseMat = HeroMaterial(look.Secondary);
        Visual(yaw, "Base", PropMesh(PropShape.Cylinder), baseMat, new Vector3(0f, 0.3f, 0f), new Vector3(1.6f, 0.6f, 1.6f));
        Visual(yaw, "Gunner", HeadMesh(look.Head), HeroMaterial(look.Primary), new Vector3(-0.9f, 0.9f, -0.3f), new Vector3(0.8f));
        var pitch = new SceneObject("Pitch", yaw.Transform);
        pitch.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        pitch.Transform.LocalRotation = Quat.Euler(-20f, 0f, 0f);
        CannonStyle c = look.Cannon;
        Visual(pitch, "Barrel", CannonMesh(c.Kind), HeroMaterial(c.Colour), new Vector3(0f, 0f, c.Length * 0.5f), new Vector3(c.Width, c.Length, c.Width), Quat.Euler(90f, 0f, 0f));
        if (c.Kind == CannonKind.Staff)
            Visual(pitch, "Orb", PropMesh(PropShape.Sphere), HeroMaterial(look.Secondary), new Vector3(0f, 0f, c.Length), new Vector3(c.Width * 2.4f));
        var fire = new SceneObject(FirePointName, pitch.Transform);
        fire.Transform.LocalPosition = new Vector3(0f, 0f, c.Length + 0.2f);
        var camera = new SceneObject(CameraPointName, rig.Transform);
        camera.Transform.LocalPosition = new Vector3(0f, 3.2f, -6f);
        camera.Transform.LocalRotation = Quat.Euler(14f, 0f, 0f);
        cannon.yawRoot = yaw.Transform;
        cannon.pitchPivot = pitch.Transform;
        cannon.firePoint = fire.Transform;
        cannon.cameraPoint = camera.Transform;
        cannon.aimLine = ShotLooks.AddAimLine(new SceneObject("AimLine", rig.Transform));
        // The barrel stops when the drag stops (no turning on while held aside).
        cannon.autoScrollEnabled = false;
        rig.SetActive(false);
        return rig;
    }

    /// <summary>Adds the character's parts: ragdoll parts carry a kinematic body and a collider that
    /// wakes with the ragdoll; decorations ride on a part.</summary>
    sealed class PartBuilder(Transform pivot, HeroContainer unit, RagdollJointBuilder ragdoll)
    {
        public Rigidbody Part(string name, Mesh mesh, Color colour, Vector3 at, Vector3 size, Quaternion? rotation = null)
        {
            var part = new SceneObject(name, pivot);
            part.Transform.LocalPosition = at;
            if (rotation is { } r) part.Transform.LocalRotation = r;
            var shape = new SceneObject("Shape", part.Transform);
            shape.Transform.LocalScale = size;
            shape.AddComponent<MeshFilter>().SharedMesh = mesh;
            unit.allRenderers.Add(Renderer(shape, colour));
            Rigidbody rb = part.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            // Light parts, so the death push throws the body over rather than sliding it.
            rb.Mass = MathF.Max(0.05f, size.X * size.Y * size.Z * PartDensity);
            BoxCollider collider = part.AddComponent<BoxCollider>();
            collider.Size = size * 0.9f;
            collider.Enabled = false;
            ragdoll.parts.Add(rb);
            return rb;
        }

        /// <summary>A decoration at a place relative to the part it rides on.</summary>
        public void Decor(Rigidbody on, string name, Mesh mesh, Color colour, Vector3 at, Vector3 size, Quaternion? rotation = null)
            => unit.allRenderers.Add(MeshParts.Part(on.Transform, name, mesh, HeroMaterial(colour), at, size, rotation).GetComponent<MeshRenderer>()!);

        static Renderer Renderer(SceneObject obj, Color colour)
        {
            MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = HeroMaterial(colour);
            return renderer;
        }
    }

    static void Visual(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 size, Quaternion? rotation = null) =>
        MeshParts.Part(parent.Transform, name, mesh, material, at, size, rotation);

    // ---- meshes: unit-sized, scaled by their objects -----------------------------------------------

    static Mesh Cached(string key, Func<Mesh> make)
    {
        if (Looks.Meshes.TryGetValue(key, out Mesh? mesh)) return mesh;
        return Looks.Meshes[key] = make();
    }

    static Mesh BodyMesh(BodyShape shape) => shape switch
    {
        BodyShape.Barrel => PropMesh(PropShape.Cylinder),
        BodyShape.Block => PropMesh(PropShape.Box),
        BodyShape.Robe => Cached("robe", () => Meshes.Combine([
            new CombineInstance(Meshes.Cone(0.5f, 0.8f, 18), Matrix4x4.CreateTranslation(0f, -0.1f, 0f)),
            new CombineInstance(Meshes.Cylinder(0.24f, 0.4f, 14), Matrix4x4.CreateTranslation(0f, 0.3f, 0f)),
        ], name: "Hero Robe")),
        BodyShape.Round => PropMesh(PropShape.Sphere),
        _ => PropMesh(PropShape.Capsule),
    };

    static Mesh HeadMesh(HeadShape shape) => shape switch
    {
        HeadShape.Cube => PropMesh(PropShape.Box),
        HeadShape.Skull => Cached("skull", () => Meshes.Combine([
            new CombineInstance(Meshes.Sphere(0.5f, 16, 12), Matrix4x4.Identity),
            new CombineInstance(Meshes.Box(new Vector3(0.6f, 0.3f, 0.5f)), Matrix4x4.CreateTranslation(0f, -0.38f, 0.12f)),
        ], name: "Hero Skull")),
        _ => PropMesh(PropShape.Sphere),
    };

    /// <summary>The shapes, each filling a box of 1 by 1 by 1 around its centre.</summary>
    static Mesh PropMesh(PropShape shape) => shape switch
    {
        PropShape.Cone => Cached("cone", () => Meshes.Cone(0.5f, 1f, 18, "Hero Cone")),
        PropShape.Cylinder => Cached("cyl", () => Meshes.Cylinder(0.5f, 1f, 16, "Hero Cylinder")),
        PropShape.Sphere => Cached("sph", () => Meshes.Sphere(0.5f, 16, 12, "Hero Sphere")),
        PropShape.Capsule => Cached("cap", () => Meshes.Combine([new CombineInstance(Meshes.Capsule(0.25f, 1f, 12, 4), Matrix4x4.CreateScale(2f, 1f, 2f))], name: "Hero Capsule")),
        _ => Cached("box", () => Meshes.Box(Vector3.One, "Hero Box")),
    };

    static Mesh CannonMesh(CannonKind kind) => kind switch
    {
        CannonKind.Drill => PropMesh(PropShape.Cone),
        CannonKind.Launcher => PropMesh(PropShape.Box),
        _ => PropMesh(PropShape.Cylinder),
    };
}
