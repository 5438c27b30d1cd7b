/*
 * Writes a fixed set of quality values to the world's quality settings, one method per tier. On
 * creation the component logs the device figures and applies the low tier; the other Apply methods
 * and ClassifyDevice are not called from here. Each tier first selects a quality level and then
 * assigns single values, taking shadow distance and LOD bias from the public fields. Resolution
 * scale and post-processing go through virtual hooks that a subclass can fill.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Sets the rendering quality when it is created. Every device gets the low-end settings; the device
    /// classification and the other tiers are carried for builds that want to choose among them.
    /// </summary>
    public class AutoQualityManager : Component
    {
        /// <summary>
        /// The tier fields are read when an Apply method runs. Changing one later has no effect
        /// until that tier is applied again.
        /// </summary>
        public float lowShadowDistance = 35f;
        public float midShadowDistance = 60f;
        public float highShadowDistance = 80f;
        public float lowLodBias = 0.7f;
        public float midLodBias = 0.85f;
        public float highLodBias = 1f;
        /// <summary>
        /// The three scales only reach SetResolutionScale, so they change nothing unless a subclass
        /// overrides it.
        /// </summary>
        public float lowResScale = 0.5f;
        public float midResScale = 0.75f;
        public float highResScale = 1f;

        public enum DeviceTier
        {
            Low,
            Middle,
            High,
        }

        protected override void OnCreate()
        {
            // Falls back to the current world when the component has none of its own; with
            // neither, the quality stays untouched.
            var world = World ?? World.Current;
            if (world == null) return;
            var device = world.Device;
            world.Log.Info(string.Format("Device Info: Model={0}, Memory={1}MB, CPU={2}, GPU={3}MB",
                (device.Model ?? "").ToLowerInvariant(), device.SystemMemoryMB, device.ProcessorCount, device.GraphicsMemoryMB));
            ApplyLowEndSettings(world);
        }

        /// <summary>The classification the tiers are meant for; nothing selects a tier by it yet.</summary>
        public static DeviceTier ClassifyDevice(DeviceInfo device)
        {
            // One weak figure is enough to pull a device down, and Low is tested first. 8192 MB of
            // memory with 8 processors but 512 MB of graphics memory is Low; 6144 MB, 4 processors
            // and 2048 MB is Middle. High needs more than 4096 MB, at least 5 processors and more
            // than 1024 MB.
            int memory = device.SystemMemoryMB, gpu = device.GraphicsMemoryMB, cpu = device.ProcessorCount;
            if (memory <= 2048 || gpu <= 512 || cpu < 3) return DeviceTier.Low;
            if (memory <= 4096 || cpu <= 4 || gpu <= 1024) return DeviceTier.Middle;
            return DeviceTier.High;
        }

        public void ApplyLowEndSettings(World world)
        {
            world.Log.Info("Applying LOW-END settings...");
            ApplyLowValues(world.Quality);
            SetResolutionScale(lowResScale);
            DisablePostProcessing();
        }

        public void ApplyMidEndSettings(World world)
        {
            world.Log.Info("Applying MID-END settings...");
            var q = world.Quality;
            // The level is selected before the single values, so the assignments below have the
            // last word over anything the level sets. The other tiers keep the same order.
            q.SetQualityLevel(2, true);
            q.GlobalTextureMipmapLimit = 0;
            q.AntiAliasing = 2;
            q.SoftParticles = true;
            q.SoftVegetation = true;
            q.Shadows = ShadowQuality.All;
            q.ShadowResolution = ShadowResolution.Medium;
            q.ShadowDistance = midShadowDistance;
            q.LodBias = midLodBias;
            q.StreamingMipmapsActive = true;
            q.StreamingMipmapsMemoryBudget = 128f;
            SetResolutionScale(midResScale);
        }

        public void ApplyHighEndSettings(World world)
        {
            world.Log.Info("Applying HIGH-END settings...");
            var q = world.Quality;
            // This tier does not assign the mipmap streaming values, so they stay as the level or
            // an earlier tier left them.
            q.SetQualityLevel(5, true);
            q.GlobalTextureMipmapLimit = 0;
            q.AntiAliasing = 4;
            q.SoftParticles = true;
            q.SoftVegetation = true;
            q.Shadows = ShadowQuality.All;
            q.ShadowResolution = ShadowResolution.High;
            q.ShadowDistance = highShadowDistance;
            q.LodBias = highLodBias;
            SetResolutionScale(highResScale);
        }

        /// <summary>A device profile whose settings are those of the low tier.</summary>
        public void ApplySamsungA15Settings(World world)
        {
            world.Log.Info("Applying SAMSUNG A15 optimized settings...");
            // Applies the quality values only; unlike ApplyLowEndSettings it calls neither the
            // resolution hook nor the post-processing hook.
            ApplyLowValues(world.Quality);
        }

        private void ApplyLowValues(QualitySettings q)
        {
            q.SetQualityLevel(0, true);
            q.GlobalTextureMipmapLimit = 1;
            q.AntiAliasing = 0;
            q.SoftParticles = false;
            q.SoftVegetation = false;
            q.Shadows = ShadowQuality.HardOnly;
            q.ShadowResolution = ShadowResolution.Low;
            q.ShadowDistance = lowShadowDistance;
            q.LodBias = lowLodBias;
            q.StreamingMipmapsActive = true;
            q.StreamingMipmapsMemoryBudget = 128f;
        }

        // Hooks kept for render pipelines that support them; the built-in one has neither.
        protected virtual void SetResolutionScale(float scale) { }

        /// <summary>
        /// Called by the low tier only, and no method here turns post-processing back on. An
        /// override that is used with tier changes has to account for that.
        /// </summary>
        protected virtual void DisablePostProcessing() { }
    }
}
