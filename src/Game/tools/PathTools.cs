using System.Globalization;
using System.Numerics;
using FlexRun.Engine;

namespace Game
{
    /// <summary>
    /// Straightens the handles of the level path on its node: at each anchor the handles line up along x when the
    /// anchor's marker faces away from the z axis, along z otherwise.
    /// </summary>
    public sealed class PathPointGetter : Component
    {
        /// <summary>Below this |forward · z| a marker counts as facing across (about 37° or more from the z axis).</summary>
        public const float FacingThreshold = 0.8f;

        LevelPathComponent? path;

        /// <summary><paramref name="physicalPoints"/>[k] is the placed marker of anchor k.</summary>
        public void AlignPoints(List<SceneNode> physicalPoints)
        {
            ArgumentNullException.ThrowIfNull(physicalPoints);
            path ??= GetComponent<LevelPathComponent>();
            if (path?.Path is not { } levelPath)
            {
                Log.Error($"PathPointGetter on \"{Node.Name}\": no path on the node; nothing aligned");
                return;
            }
            var points = levelPath.Points.ToArray();
            int n = points.Length;
            for (int i = 0; i < n - 1; i += 3)
            {
                int k = i / 3;
                if (k >= physicalPoints.Count)
                {
                    Log.Warning($"PathPointGetter on \"{Node.Name}\": no marker for anchor {k} ({physicalPoints.Count} given); the rest is left as it was");
                    break;
                }
                var a = points[i];
                var h1 = points[i + 1];
                var h0 = i > 0 ? points[i - 1] : points[1];
                if (MathF.Abs(Vector3.Dot(physicalPoints[k].Forward, Rotations.Forward)) < FacingThreshold)
                {
                    h1 = new Vector3(h1.X, h1.Y, a.Z);
                    h0 = new Vector3(h0.X, h0.Y, a.Z);
                }
                else
                {
                    h1 = new Vector3(a.X, h1.Y, h1.Z);
                    h0 = new Vector3(a.X, h0.Y, h0.Z);
                }
                points[i + 1] = h1;
                if (i > 0) points[i - 1] = h0;
            }
            path.Path = new LevelPath(points);
        }
    }

    /// <summary>Authoring: measures the path on its node and, when asked, flattens it into the x = 0 plane.</summary>
    public sealed class PathLengthVisualizer : Component
    {
        public bool update;
        public bool flatten;
        /// <summary>Output: the path's total length, measured before flattening.</summary>
        public float length;

        public void OnInspectorChange()
        {
            if (!update) return;
            update = false;
            var component = GetComponent<LevelPathComponent>();
            if (component?.Path is not { } path)
            {
                Log.Error($"PathLengthVisualizer on \"{Node.Name}\": no path on the node");
                return;
            }
            length = path.Length;
            if (!flatten) return;
            var points = path.Points.ToArray();
            for (int i = 0; i < points.Length; i++) points[i] = new Vector3(0f, points[i].Y, points[i].Z);
            try
            {
                component.Path = new LevelPath(points);
            }
            catch (ArgumentException e)
            {
                // every point on one spot once flattened: a path of zero length is no path
                Log.Error($"PathLengthVisualizer on \"{Node.Name}\": the flattened path would have no length ({e.Message.Split(" (Parameter")[0]}); left as it was");
            }
        }
    }
}

namespace Game.Utilities
{
    /// <summary>Renames the children of its node with numbered names: <see cref="Name"/> with "%d" replaced by 1, 2, ...</summary>
    public sealed class ChildRename : Component
    {
        public enum Zeros
        {
            /// <summary>No leading zeros.</summary>
            Non_Zero = 0,
            /// <summary>At least two digits.</summary>
            One_Zero = 1,
            /// <summary>At least three digits.</summary>
            Two_Zero = 2,
        }

        /// <summary>The pattern of the new names (hides the component's own node name on purpose).</summary>
        public new string Name = "Level %d";
        public Zeros zeros;
        /// <summary>The last name made.</summary>
        public string s = "";

        public void RenameAll()
        {
            string format = zeros switch { Zeros.One_Zero => "00", Zeros.Two_Zero => "000", _ => "0" };
            for (int i = 0; i < Node.ChildCount; i++)
            {
                s = Name.Replace("%d", (i + 1).ToString(format, CultureInfo.InvariantCulture), StringComparison.Ordinal);
                Node.GetChild(i).Name = s;
            }
        }
    }

    /// <summary>Marks a node whose aids (wire shapes, markers) the authoring view draws; no fields, no behaviour.</summary>
    public sealed class GizmoVisualizer : Component
    {
    }
}
