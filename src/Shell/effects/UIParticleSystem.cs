using System.Numerics;
using Lantern.Engine.Effects;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>
    /// Draws the particle system of its object as part of the UI: in hierarchy order with the other graphics of its
    /// canvas, clipped by its masks and faded by its groups. Particle positions and sizes are in the layout node's
    /// units (UI pixels for a local-space system). Takes the place of the world renderer the system would use.
    /// </summary>
    public class UIParticleSystem : Graphic
    {
        private UIVertex[] _quads = Array.Empty<UIVertex>();
        private int[] _quadIndices = Array.Empty<int>();
        private bool _hadParticles;

        /// <summary>Texture of every particle; null draws plain squares.</summary>
        public Texture2D? Texture { get; set; }

        /// <summary>A sprite instead of a whole texture; wins over <see cref="Texture"/>.</summary>
        public Sprite? Sprite { get; set; }

        /// <summary>The particle system drawn (the one on this object).</summary>
        public ParticleSystem? System => GetComponent<ParticleSystem>();

        public override Texture2D? MainTexture => Sprite?.Texture ?? Texture;

        protected override void OnCreate()
        {
            base.OnCreate();
            var worldRenderer = GetComponent<ParticleSystemRenderer>();
            if (worldRenderer != null) worldRenderer.Enabled = false;
        }

        protected override void OnLateUpdate()
        {
            var ps = System;
            bool has = ps != null && ps.ParticleCount > 0;
            // The mesh follows the particles every frame they live, and once more when the last one dies.
            if (has || _hadParticles) SetVerticesDirty();
            _hadParticles = has;
        }

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var ps = System;
            if (ps == null || ps.ParticleCount == 0) return;
            int n = ps.ParticleCount;
            if (_quads.Length < n * 4) { _quads = new UIVertex[n * 4]; _quadIndices = new int[n * 6]; }
            var toNode = ps.SimulationSpace == ParticleSimulationSpace.Local ? Matrix4x4.Identity : ps.SimulationToWorld * Node.WorldToLocal;
            var uv = Sprite?.UvRect ?? new Vector4(0, 0, 1, 1);
            int written = ParticleSystemRenderer.WriteQuads(ps, toNode, uv, _quads, _quadIndices);
            var tint = (Color32)Color;
            for (int i = 0; i < written * 4; i++)
            {
                var v = _quads[i];
                if (tint != Color32.White) v.Color = Multiply(v.Color, tint);
                vh.AddVert(v);
            }
            for (int i = 0; i < written * 6; i += 3) vh.AddTriangle(_quadIndices[i], _quadIndices[i + 1], _quadIndices[i + 2]);
        }

        private static Color32 Multiply(Color32 a, Color32 b) =>
            new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
    }
}
