using System.Numerics;
using Duskhall.Engine;
using Duskhall.Engine.Physics;
using Duskhall.Engine.Rendering;

/// <summary>
/// The prize machine's five prizes, as inactive templates: little figures of Roro, Duzazu and
/// Lucifer (toys: nothing in them moves or hunts), the show ticket and the mystery box.
/// </summary>
public static class PrizeFigures
{
    private static GameObject Template(Scene scene, string name, Transform parent)
    {
        var o = scene.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    private static void Part(MeshBuilder mb, Vector3 at, Vector3 size) => mb.AddBox(at, size);

    /// <summary>A small standing figure: legs, body, arms and head, in the colours given.</summary>
    private static GameObject Figure(Scene scene, string name, Transform parent, float height, Color skin, Color clothes, Color eyes)
    {
        var o = Template(scene, name, parent);
        float k = height / 0.16f;
        var body = new MeshBuilder();
        Part(body, new Vector3(-0.012f, 0.025f, 0f) * k, new Vector3(0.014f, 0.05f, 0.014f) * k);
        Part(body, new Vector3(0.012f, 0.025f, 0f) * k, new Vector3(0.014f, 0.05f, 0.014f) * k);
        Part(body, new Vector3(0f, 0.075f, 0f) * k, new Vector3(0.045f, 0.055f, 0.025f) * k);
        Part(body, new Vector3(-0.031f, 0.07f, 0f) * k, new Vector3(0.012f, 0.05f, 0.012f) * k);
        Part(body, new Vector3(0.031f, 0.07f, 0f) * k, new Vector3(0.012f, 0.05f, 0.012f) * k);
        o.AddComponent(new MeshRenderer(body.ToMesh(name + "-body"), new Material(clothes)));
        var head = scene.CreateObject("Head", o);
        head.Transform.LocalPosition = new Vector3(0f, 0.125f, 0f) * k;
        head.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(0.032f, 0.036f, 0.03f) * k), new Material(skin)));
        var eyeMesh = new MeshBuilder();
        Part(eyeMesh, new Vector3(-0.008f, 0.004f, 0.0155f) * k, new Vector3(0.006f, 0.005f, 0.002f) * k);
        Part(eyeMesh, new Vector3(0.008f, 0.004f, 0.0155f) * k, new Vector3(0.006f, 0.005f, 0.002f) * k);
        var e = scene.CreateObject("Eyes", head);
        e.AddComponent(new MeshRenderer(eyeMesh.ToMesh(name + "-eyes"), new Material(eyes) { Emission = eyes * 0.6f }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, height * 0.5f, 0f), Size = new Vector3(0.08f * k, height, 0.05f * k) });
        return o;
    }

    public static GameObject Roro(Scene scene, Transform parent) =>
        Figure(scene, "Prize_Roro", parent, 0.16f, new Color(0.85f, 0.82f, 0.78f), new Color(0.2f, 0.18f, 0.2f), new Color(1f, 0.2f, 0.1f));

    public static GameObject Duzazu(Scene scene, Transform parent) =>
        Figure(scene, "Prize_Duzazu", parent, 0.18f, new Color(0.55f, 0.5f, 0.45f), new Color(0.35f, 0.1f, 0.08f), new Color(1f, 0.6f, 0.1f));

    public static GameObject Lucifer(Scene scene, Transform parent)
    {
        var o = Figure(scene, "Prize_Lucifer", parent, 0.15f, new Color(0.6f, 0.08f, 0.06f), new Color(0.08f, 0.05f, 0.05f), new Color(1f, 0.9f, 0.2f));
        var horns = new MeshBuilder();
        horns.AddBox(new Vector3(-0.012f, 0.024f, 0f), new Vector3(0.005f, 0.014f, 0.005f));
        horns.AddBox(new Vector3(0.012f, 0.024f, 0f), new Vector3(0.005f, 0.014f, 0.005f));
        var h = scene.CreateObject("Horns", o.GetChild(0)!);
        h.AddComponent(new MeshRenderer(horns.ToMesh("prize-horns"), new Material(new Color(0.9f, 0.85f, 0.7f))));
        return o;
    }

    /// <summary>The show ticket: a red and gold slip that the player picks up.</summary>
    public static GameObject Ticket(Scene scene, Transform parent)
    {
        var o = Template(scene, "Prize_Ticket", parent);
        var tex = new Texture2D(64, 32) { Repeat = false, PointFilter = true, Name = "ticket" };
        tex.Fill(new Color(0.75f, 0.12f, 0.1f));
        for (int x = 0; x < 64; x++) { tex.SetPixel(x, 1, new Color(0.95f, 0.8f, 0.3f)); tex.SetPixel(x, 30, new Color(0.95f, 0.8f, 0.3f)); }
        PixelFont.Write(tex, 9, 5, "SHOW", new Color(0.98f, 0.88f, 0.4f), 2);
        PixelFont.Write(tex, 10, 21, "ADMIT 1", new Color(0.98f, 0.88f, 0.4f), 1);
        var slip = scene.CreateObject("Slip", o);
        slip.Transform.PlaceLocal(new Vector3(0f, 0.004f, 0f), MathX.Euler(90f, 0f, 0f));
        slip.AddComponent(new MeshRenderer(MeshBuilder.Quad(0.12f, 0.06f), new Material(Color.White, tex) { Emission = new Color(0.1f, 0.03f, 0.02f), DoubleSided = true }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.03f, 0f), Size = new Vector3(0.2f, 0.08f, 0.14f) });
        o.AddComponent(InteractablePrefabs.Source3D(ArcadeSounds.Ticket, 8f));
        o.AddComponent(new OutlineHighlight());
        o.AddComponent(new ticketManager());
        return o;
    }

    /// <summary>The rarest prize: a small black box with a question mark that glows.</summary>
    public static GameObject Mystery(Scene scene, Transform parent)
    {
        var o = Template(scene, "Prize_Mystery", parent);
        var tex = new Texture2D(16, 16) { Repeat = false, PointFilter = true, Name = "mystery" };
        tex.Fill(new Color(0.04f, 0.02f, 0.06f));
        PixelFont.Write(tex, 5, 4, "?", new Color(0.7f, 0.3f, 1f));
        var size = new Vector3(0.08f, 0.08f, 0.08f);
        var box = scene.CreateObject("Box", o);
        box.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        box.AddComponent(new MeshRenderer(MeshBuilder.Box(size, 1f / size.X), new Material(Color.White, tex) { Emission = new Color(0.15f, 0.05f, 0.25f) }));
        o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.04f, 0f), Size = size });
        return o;
    }
}
