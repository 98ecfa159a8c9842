/*
 * Checks the generated meshes of the game and the MeshBuilder and Model types behind them. A
 * catalogue maps each model name to a builder and its limits, and one theory runs the same
 * structural checks over every entry; further tests pin the sizes, joints and facing that belong
 * to single models. Geometry turns a mesh into a list of flat triangles and answers the questions
 * the tests share: whether the surface is closed, which faces look inward and how high a sheet
 * lies at a spot.
 */
using System.Numerics;
using DesertRun.Content.Models;
using DesertRun.Engine;

namespace DesertRun.Tests.Models;

public sealed class ModelTests
{
    // Every model the game ships: how to build it, its triangle budget, its slot count, and whether it
    // is an open sheet (ground, road) rather than a set of closed solids.
    private static readonly Dictionary<string, (Func<Model> Build, int Budget, int Slots, bool Open)> Catalogue = BuildCatalogue();

    /// <summary>
    /// Only the names are passed as test data; xUnit can serialise strings, so each model shows up
    /// as its own case, and the test looks up the rest by name.
    /// </summary>
    public static TheoryData<string> ModelNames => new(Catalogue.Keys);

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void EveryModelIsWellFormedAndWithinBudget(string name)
    {
        var (build, budget, slots, open) = Catalogue[name];
        var model = build();
        // The lower bound of 1 rejects an empty model, although a single part may have no
        // triangles.
        Assert.InRange(model.TriangleCount, 1, budget);
        foreach (var part in model.Parts)
        {
            var mesh = part.Mesh;
            Assert.True(mesh.Submeshes <= slots, $"{part.Name} uses {mesh.Submeshes} slots");
            // Follows where the next slot should start. The slots must lie end to end with no gap
            // or overlap and hold whole triangles: counts of 3, 0 and 36 need starts of 0, 3 and
            // 3, and a vertex count of 39.
            int next = 0;
            for (int s = 0; s < mesh.Submeshes; s++)
            {
                Assert.Equal(next, mesh.SubmeshStart[s]);
                Assert.Equal(0, mesh.SubmeshCount[s] % 3);
                next += mesh.SubmeshCount[s];
            }

            Assert.Equal(mesh.VertexCount, next);
            var triangles = Geometry.Triangles(mesh);
            foreach (var t in triangles)
            {
                Assert.True(Geometry.IsFinite(t.A) && Geometry.IsFinite(t.B) && Geometry.IsFinite(t.C) && Geometry.IsFinite(t.N), $"{part.Name} has a NaN");
                Assert.InRange(t.N.Length(), 0.9999f, 1.0001f);
                // A dot product above 0.999 allows about 2.5 degrees between the stored normal and
                // the one the winding gives. A triangle with no area fails too, because
                // normalising a zero cross product gives NaN and the comparison is then false.
                Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A)), t.N) > 0.999f, $"{part.Name}: normal disagrees with winding");
            }

            if (open)
            {
                // An open sheet has edges with no partner, so the closed test cannot apply. Facing
                // upward is checked instead, and 0.3 allows slopes up to about 72 degrees.
                Assert.All(triangles, t => Assert.True(t.N.Y > 0.3f, $"{part.Name}: ground face not facing up"));
            }
            else if (triangles.Count > 0)
            {
                // Closedness comes first, because the winding number behind the inward test is a
                // whole number only around closed surfaces.
                Assert.True(Geometry.IsClosed(triangles), $"{part.Name} has holes");
                var inward = Geometry.InwardFaces(triangles);
                Assert.True(inward.Count == 0, $"{part.Name}: faces {string.Join(", ", inward)} look inward");
            }
        }
    }

    [Fact]
    public void TrexStandsOnTheGroundFacingMinusXWithItsJoints()
    {
        var trex = TrexModel.Build();
        Assert.InRange(trex.BoundsMax.Y, 2.4f, 2.6f);
        Assert.InRange(trex.BoundsMin.Y, -0.01f, 0.01f);
        Assert.InRange(PartMinX(trex, "head"), -1.1f, -0.9f);
        Assert.InRange(PartMaxX(trex, "tail"), 1.5f, 1.7f);
        // The head must be the part that reaches furthest towards minus X, which is what makes the
        // model face that way.
        Assert.Equal(trex.BoundsMin.X, PartMinX(trex, "head"), 3);

        Assert.Equal(0, trex.IndexOf("body"));
        Assert.Equal(new Vector3(0f, 1.2f, 0f), trex.RestPivot(0));
        (string Part, float Sign)[] sided = [("legLeft", 1), ("legRight", -1), ("armLeft", 1), ("armRight", -1), ("eyeLeft", 1), ("eyeRight", -1)];
        // Multiplying by the sign lets one test serve both sides: a right leg at Z = -0.3 gives
        // 0.3, which passes the 0.2 limit, while a part on the wrong side gives a negative number.
        foreach (var (part, sign) in sided)
        {
            Assert.True(trex.RestPivot(trex.IndexOf(part)).Z * sign > 0.2f, part);
        }

        Assert.InRange(trex.RestPivot(trex.IndexOf("legLeft")).Y, 1.15f, 1.25f);
        Assert.True(trex.RestPivot(trex.IndexOf("neck")).X < 0f && trex.RestPivot(trex.IndexOf("tail")).X > 0f);
    }

    [Theory]
    [InlineData(0, 1, 2, 1.4f, 1.8f, 0.6f, 1.1f)]
    [InlineData(1, 2, 3, 0.95f, 1.4f, 0.9f, 1.6f)]
    [InlineData(2, 3, 4, 0.85f, 1.3f, 1.6f, 2.4f)]
    public void CactusVariantsHaveTheirGroupsSizeAndStandOnTheirBases(int group, int minCacti, int maxCacti, float minHeight, float maxHeight, float minWidth, float maxWidth)
    {
        for (int i = 0; i < CactusModels.VariantsPerGroup; i++)
        {
            var model = CactusModels.Variant(group, i);
            // The size checks use the bounds that CactusModels reports, so they test that lookup;
            // the checks on single plants below use the model itself.
            var (min, max) = CactusModels.Bounds(group, i);
            Assert.InRange(max.Y, minHeight, maxHeight);
            Assert.InRange(max.X - min.X, minWidth, maxWidth);
            // The base may sink up to 0.1 into the ground but must not float above it.
            Assert.InRange(min.Y, -0.1f, 0f);
            Assert.True(MathF.Max(-min.Z, max.Z) < 0.5f, $"{model.Name} strays off the road's middle");
            // Part 0 is the root that carries the plants, so it is not counted as a cactus.
            Assert.InRange(model.Parts.Count - 1, minCacti, maxCacti);
            Assert.Equal(Vector3.Zero, model.Parts[0].LocalPosition);

            // Each cactus tips over about its own base: pivot on the ground, under the plant.
            foreach (var cactus in model.Parts.Skip(1))
            {
                Assert.Equal(0, cactus.Parent);
                Assert.Equal(0f, cactus.LocalPosition.Y);
                Assert.InRange(cactus.Mesh.BoundsMin.Y, -0.1f, 0f);
                // Part meshes are stored relative to their pivot, so the pivot lies under the
                // plant when the bounds have zero inside them in both X and Z.
                Assert.True(cactus.Mesh.BoundsMin.X < 0f && cactus.Mesh.BoundsMax.X > 0f && cactus.Mesh.BoundsMin.Z < 0f && cactus.Mesh.BoundsMax.Z > 0f, $"{model.Name}.{cactus.Name} pivot is not under it");
            }
        }
    }

    [Fact]
    public void PterodactylFacesPlusXWithWingsOnTheShoulders()
    {
        var ptero = PterodactylModel.Build();
        Assert.InRange(ptero.Size.Z, 2.4f, 2.8f);
        // The head reaches beyond 0.8 on the plus side, while nothing goes as far as -0.9 on the
        // other.
        Assert.True(PartMaxX(ptero, "head") > 0.8f && ptero.BoundsMin.X > -0.9f);
        Assert.True(ptero.RestPivot(ptero.IndexOf("wingLeft")).Z > 0f && ptero.RestPivot(ptero.IndexOf("wingRight")).Z < 0f);
        // The tip hangs from the wing and not from the body, so its pivot is counted from the
        // wing's.
        Assert.Equal(ptero.IndexOf("wingLeft"), ptero.Parts[ptero.IndexOf("wingLeftTip")].Parent);
    }

    [Fact]
    public void GroundIsFlatUnderTheRoadAndGroundHeightFollowsItsFacets()
    {
        var triangles = Geometry.Triangles(EnvironmentModels.Ground().Parts[0].Mesh);
        Assert.True(triangles.Count < 6000);
        foreach (var t in triangles)
        {
            foreach (var p in (ReadOnlySpan<Vector3>)[t.A, t.B, t.C])
            {
                if (MathF.Abs(p.Z) <= EnvironmentModels.FlatHalfWidth)
                {
                    // Exact equality on purpose: the strip under the road must be level, not just
                    // nearly so.
                    Assert.Equal(EnvironmentModels.GroundBaseY, p.Y);
                }
            }
        }

        // Compare the lookup with the facet found by brute force, at awkward spots as well as random ones.
        var spots = new List<Vector2> { new(-200f, -120f), new(60f, 40f), new(-67.5f, -2.2f), new(-12.3f, 3.1f), new(2f, 12f) };
        // A linear congruential generator with a fixed start, so each run tests the same 200
        // spots. The multiplication wraps around in 32 bits, which the method needs.
        uint state = 12345;
        for (int i = 0; i < 200; i++)
        {
            state = state * 1664525u + 1013904223u;
            // The top 24 bits over 2 to the power 24 give a fraction from 0 up to but not
            // including 1, and a float holds 24 bits exactly. A fraction of 0.5 gives x = -70; z
            // is made the same way between -120 and 40.
            float x = -200f + (state >> 8) / 16777216f * 260f;
            state = state * 1664525u + 1013904223u;
            float z = -120f + (state >> 8) / 16777216f * 160f;
            spots.Add(new Vector2(x, z));
        }

        foreach (var spot in spots)
        {
            // The Y of a spot holds the world Z, since Vector2 has no Z of its own.
            Assert.Equal(Geometry.HeightOn(triangles, spot), EnvironmentModels.GroundHeight(spot.X, spot.Y), 3);
        }

        var road = EnvironmentModels.Road().Parts[0].Mesh;
        // The road must lie wholly above the level strip, or the two sheets would meet and compete
        // for the same depth.
        Assert.True(road.BoundsMin.Y > EnvironmentModels.GroundBaseY && road.BoundsMax.Z <= EnvironmentModels.FlatHalfWidth);
    }

    /// <summary>
    /// Each case is a name for messages and an action that draws one solid into the builder it is
    /// given. Taking the builder as an argument lets the test set a transform before anything is
    /// drawn.
    /// </summary>
    public static TheoryData<string, Action<MeshBuilder>> Primitives => new()
    {
        { "box", b => b.Box(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f)) },
        { "pyramid", b => b.TaperedBox(Vector3.Zero, new Vector2(1, 1), Vector2.Zero, 1, new Vector2(0.3f, 0)) },
        { "wedge", b => b.Wedge(Vector3.Zero, new Vector3(2, 1, 1)) },
        { "cone", b => b.Cone(Vector3.Zero, new Vector3(0.2f, 1, 0.1f), 5, 0.5f) },
        { "ribbed bent tube", b => b.Tube([Vector3.Zero, new(0, 1, 0), new(0.5f, 1.5f, 0), new(1.2f, 1.6f, 0)], [0.3f, 0.3f, 0.25f, 0.1f], 10, 15f, 0.2f) },
        { "lumpy flat-bottomed sphere", b => b.Icosphere(Vector3.One, new Vector3(1, 0.5f, 0.8f), 1, 0.2f, 9, -0.4f) },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesAreClosedAndFaceOutwardUnderAnyTransform(string name, Action<MeshBuilder> primitive)
    {
        // The last two transforms mirror the shape: their scale factors multiply to -1 and -3.
        // Mirroring reverses the winding, so these cases pass only if the builder turns the
        // triangles round again.
        Matrix4x4[] transforms =
        [
            Matrix4x4.Identity,
            Matrix4x4.CreateFromYawPitchRoll(0.7f, -1.1f, 2.3f) * Matrix4x4.CreateTranslation(5, -3, 2),
            Matrix4x4.CreateScale(-1, 1, 1),
            Matrix4x4.CreateScale(0.5f, 3f, -2f) * Matrix4x4.CreateRotationY(1f),
        ];
        foreach (var transform in transforms)
        {
            // A fresh builder for each transform, otherwise the solids of earlier passes would
            // pile up in the same mesh.
            var builder = new MeshBuilder { Transform = transform };
            primitive(builder);
            var triangles = Geometry.Triangles(builder.Build(name));
            Assert.True(Geometry.IsClosed(triangles), name);
            Assert.Empty(Geometry.InwardFaces(triangles));
        }
    }

    [Fact]
    public void BuilderGroupsBySlotAndKeepsTransformsAndSlotsWhenAppending()
    {
        var builder = new MeshBuilder();
        // The higher slot is drawn first on purpose, to show that Build orders by slot and not by
        // drawing order.
        builder.Slot(2).Box(Vector3.Zero, Vector3.One);
        builder.Slot(0).Push().Translate(0, 5, 0).Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ).Pop();
        // Push and Pop were already balanced above, so one more Pop has nothing to restore and
        // must throw.
        Assert.Throws<InvalidOperationException>(() => builder.Pop());
        var mesh = builder.Build("parts");
        // The triangle in slot 0 takes 3 vertices, slot 1 is empty, and the box takes 12
        // triangles, or 36 vertices, so both later slots start at 3.
        Assert.Equal([0, 3, 3], mesh.SubmeshStart);
        Assert.Equal([3, 0, 36], mesh.SubmeshCount);
        // Index 1 is the Y of the first vertex, which the pushed translation raised from 0 to 5.
        Assert.Equal(5f, mesh.Positions[1]);

        var copy = new MeshBuilder();
        // The transform given last acts first on the points: x = 0 is mirrored to 0 and then moved
        // to 10. The other order would give -10.
        copy.Translate(10, 0, 0).Scale(new Vector3(-1, 1, 1)).Append(mesh);
        var appended = copy.Build("copy");
        Assert.Equal(mesh.SubmeshCount, appended.SubmeshCount);
        Assert.Equal(10f, appended.Positions[0]);
        // The first triangle is the loose one from slot 0. It bounds no solid, so it is left out
        // and only the mirrored box is tested.
        Assert.Empty(Geometry.InwardFaces(Geometry.Triangles(appended).Skip(1).ToList()));
    }

    [Fact]
    public void ModelRejectsPartsBeforeTheirParentsAndAddsUpPivots()
    {
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("cube");
        // Part b names index 2 as its parent, which comes after it; a parent must stand earlier in
        // the list.
        Assert.Throws<ArgumentException>(() => new Model("bad", [new ModelPart("a", mesh, Vector3.Zero, -1), new ModelPart("b", mesh, Vector3.Zero, 2), new ModelPart("c", mesh, Vector3.Zero, 0)]));
        // Parts are looked up by name, so two with the same name must be refused.
        Assert.Throws<ArgumentException>(() => new Model("twins", [new ModelPart("a", mesh, Vector3.Zero, -1), new ModelPart("a", mesh, Vector3.Zero, 0)]));

        var chain = new Model("chain", [new ModelPart("a", mesh, new Vector3(1, 0, 0), -1), new ModelPart("b", mesh, new Vector3(0, 2, 0), 0), new ModelPart("c", mesh, new Vector3(0, 0, 3), 1)]);
        // Each pivot is relative to its parent, so the last one is the sum (1,0,0) + (0,2,0) +
        // (0,0,3). The unit cube adds half a unit on each side, which gives the upper bound below.
        Assert.Equal(new Vector3(1, 2, 3), chain.RestPivot(2));
        Assert.Equal(new Vector3(1.5f, 2.5f, 3.5f), chain.BoundsMax);
    }

    /// <summary>
    /// Mesh bounds are relative to the part's pivot, so the summed rest pivot has to be added to
    /// get a position in the model. At rest parts are only moved, not turned, so adding is enough.
    /// </summary>
    private static float PartMinX(Model model, string part)
    {
        int i = model.IndexOf(part);
        return model.Parts[i].Mesh.BoundsMin.X + model.RestPivot(i).X;
    }

    private static float PartMaxX(Model model, string part)
    {
        int i = model.IndexOf(part);
        return model.Parts[i].Mesh.BoundsMax.X + model.RestPivot(i).X;
    }

    /// <summary>
    /// Stores functions rather than finished models, so a model is built when its own case runs,
    /// and a builder that throws fails that case alone. Names must be unique, since the indexer
    /// would silently replace an earlier entry. The two crash eyes are bare meshes and are wrapped
    /// in a small model to get the same checks.
    /// </summary>
    private static Dictionary<string, (Func<Model>, int, int, bool)> BuildCatalogue()
    {
        var all = new Dictionary<string, (Func<Model>, int, int, bool)>
        {
            ["trex"] = (TrexModel.Build, 1500, TrexModel.Slots, false),
            ["trex crash eyes"] = (() => new Model("eyes", [new ModelPart("l", TrexModel.CrashEye(1), Vector3.Zero, -1), new ModelPart("r", TrexModel.CrashEye(-1), Vector3.Zero, 0)]), 100, TrexModel.Slots, false),
            ["pterodactyl"] = (PterodactylModel.Build, 800, PterodactylModel.Slots, false),
            ["ground"] = (EnvironmentModels.Ground, 6000, 1, true),
            ["road"] = (EnvironmentModels.Road, 500, 2, true),
            ["road dashes"] = (EnvironmentModels.RoadDashes, 500, 1, true),
            ["moon"] = (EnvironmentModels.Moon, 200, 1, false),
            ["star"] = (EnvironmentModels.Star, 50, 1, false),
            ["mesas"] = (EnvironmentModels.Mesas, 1200, 1, false),
        };
        for (int g = 0; g < CactusModels.Groups; g++)
        {
            for (int i = 0; i < CactusModels.VariantsPerGroup; i++)
            {
                // A for loop has one variable for all its passes. Without these copies each
                // function would read the final values when it runs later, and ask for a variant
                // past the end. The name is built at once and needs no copy.
                int group = g, index = i;
                all[$"cactus {g}.{i}"] = (() => CactusModels.Variant(group, index), 600, CactusModels.Slots, false);
            }
        }

        for (int i = 0; i < RockModels.Count; i++)
        {
            int index = i;
            all[$"rock {RockModels.Names[i]}"] = (() => RockModels.Build(index), 200, 1, false);
        }

        for (int i = 0; i < CloudModels.Count; i++)
        {
            int index = i;
            all[$"cloud {i}"] = (() => CloudModels.Build(index), 300, 1, false);
        }

        return all;
    }

    /// <summary>
    /// A, B and C are in winding order, and N is the one normal that all three corners share.
    /// </summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 N);

    private static class Geometry
    {
        /// <summary>
        /// Reads nine floats for each triangle, as the mesh has no index list. Triangles keep the
        /// mesh order, so those of slot 0 come first.
        /// </summary>
        public static List<Tri> Triangles(Mesh mesh)
        {
            var p = mesh.Positions;
            var n = mesh.Normals;
            var list = new List<Tri>(mesh.VertexCount / 3);
            for (int i = 0; i < p.Length; i += 9)
            {
                var normal = new Vector3(n[i], n[i + 1], n[i + 2]);
                for (int k = 3; k < 9; k += 3)
                {
                    // Shading is flat, so the three corners must carry exactly the same normal;
                    // tests that use this helper check that as well.
                    Assert.Equal(normal, new Vector3(n[i + k], n[i + k + 1], n[i + k + 2]));
                }

                list.Add(new Tri(new Vector3(p[i], p[i + 1], p[i + 2]), new Vector3(p[i + 3], p[i + 4], p[i + 5]), new Vector3(p[i + 6], p[i + 7], p[i + 8]), normal));
            }

            return list;
        }

        public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

        // Closed solids use every edge once in each direction.
        public static bool IsClosed(List<Tri> triangles)
        {
            // Holds one entry for each edge, under the direction seen first: that direction adds
            // one and the reverse takes one away. A to B and then B to A leaves 0, and a hole
            // leaves 1. Solids that touch along an edge still pass as long as the two directions
            // balance.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            foreach (var t in triangles)
            {
                Count(edges, t.A, t.B);
                Count(edges, t.B, t.C);
                Count(edges, t.C, t.A);
            }

            return edges.Values.All(v => v == 0);

            static void Count(Dictionary<(Vector3, Vector3), int> edges, Vector3 a, Vector3 b)
            {
                // Adding zero turns a -0 component into +0 and changes nothing else, so corners
                // that differ only in the sign of zero form the same key. Otherwise corners must
                // match exactly, with no tolerance.
                a += Vector3.Zero;
                b += Vector3.Zero;
                var forward = (a, b);
                var backward = (b, a);
                if (edges.TryGetValue(backward, out int back))
                {
                    edges[backward] = back - 1;
                }
                else
                {
                    edges[forward] = edges.GetValueOrDefault(forward) + 1;
                }
            }
        }

        /// <summary>
        /// Faces that do not look out of the solid they bound. With every solid wound outward the winding
        /// number is never negative, and just behind a face it is at least one; a solid turned inside out
        /// (a mirrored primitive, a tube folding back on itself) gives -1 in front of its faces.
        /// </summary>
        public static List<int> InwardFaces(List<Tri> triangles)
        {
            // The distance from the face to its two test points. It must be small against the
            // thickness of the solid, or the point behind would come out on the other side.
            const float step = 1e-4f;
            var bad = new List<int>();
            for (int i = 0; i < triangles.Count; i++)
            {
                var t = triangles[i];
                var centre = (t.A + t.B + t.C) / 3f;
                // For one solid the values are 0 in front and 1 behind; where solids overlap they
                // may be 1 and 2, which is fine. Rounding removes numeric noise. Each face sums
                // over all triangles twice, so 1500 triangles cost 4.5 million terms.
                if (Math.Round(Winding(triangles, centre + t.N * step)) < 0 || Math.Round(Winding(triangles, centre - t.N * step)) < 1)
                {
                    bad.Add(i);
                }
            }

            return bad;
        }

        /// <summary>The height of the sheet at (x, z), from whichever triangle lies over that spot.</summary>
        public static float HeightOn(List<Tri> sheet, Vector2 spot)
        {
            foreach (var t in sheet)
            {
                var a = new Vector2(t.A.X, t.A.Z);
                var b = new Vector2(t.B.X, t.B.Z);
                var c = new Vector2(t.C.X, t.C.Z);
                // Twice the signed area seen from above. Dividing by it cancels the sign, so the
                // winding does not matter. An upright triangle gives 0, and the infinities or NaN
                // that follow fail the test below, so it is passed over.
                float d = Cross(b - a, c - a);
                float u = Cross(spot - a, c - a) / d;
                float v = Cross(b - a, spot - a) / d;
                // The small slack keeps a spot on a shared edge from slipping between two
                // triangles; the first match wins.
                if (u >= -1e-5f && v >= -1e-5f && u + v <= 1f + 1e-5f)
                {
                    // Weights the corner heights by u and v. With corners (0,0), (2,0), (0,2) at
                    // heights 0, 4, 2, the spot (0.5,1) has u = 0.25 and v = 0.5, so the height is
                    // 1 + 1 = 2.
                    return t.A.Y + u * (t.B.Y - t.A.Y) + v * (t.C.Y - t.A.Y);
                }
            }

            throw new InvalidOperationException($"nothing under {spot}");

            static float Cross(Vector2 p, Vector2 q) => p.X * q.Y - p.Y * q.X;
        }

        // Generalised winding number: solid angle of every triangle seen from p, over 4 pi.
        private static double Winding(List<Tri> triangles, Vector3 p)
        {
            double total = 0;
            foreach (var t in triangles)
            {
                // The differences are taken in float and then widened, so the products and sums
                // that follow lose little precision even for a point very close to a face.
                var a = ToDouble(t.A - p);
                var b = ToDouble(t.B - p);
                var c = ToDouble(t.C - p);
                double la = a.Length, lb = b.Length, lc = c.Length;
                double det = Dot(a, CrossD(b, c));
                double div = la * lb * lc + Dot(a, b) * lc + Dot(a, c) * lb + Dot(b, c) * la;
                // The ratio of det to div is the tangent of half the solid angle. Atan2 takes them
                // separately, so it stays right when div is zero or negative, and the sign of det
                // tells which side of the face the point is on. From the centre of a cube the six
                // sides add up to 4 pi, so the result is 1.
                total += 2 * Math.Atan2(det, div);
            }

            return total / (4 * Math.PI);
        }

        private readonly record struct D3(double X, double Y, double Z)
        {
            public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);
        }

        private static D3 ToDouble(Vector3 v) => new(v.X, v.Y, v.Z);

        private static double Dot(D3 a, D3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

        private static D3 CrossD(D3 a, D3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    }
}
