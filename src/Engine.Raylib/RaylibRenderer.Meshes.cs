using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Mesh = Engine.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

// The meshes' device copies and the screenshots.
public sealed partial class RaylibRenderer
{
    /// <summary>The device copy of a rig mesh, uploaded on its first drawing.</summary>
    internal RlMesh Rig(Mesh mesh) => DeviceCopy(_rigs, mesh, rig: true);

    /// <summary>The device copy of a combined mesh, uploaded on its first drawing.</summary>
    internal RlMesh Combined(Mesh mesh) => DeviceCopy(_combined, mesh, rig: false);

    private static RlMesh DeviceCopy(Dictionary<Mesh, RlMesh> copies, Mesh mesh, bool rig)
    {
        if (!copies.TryGetValue(mesh, out var rl))
        {
            rl = rig ? MeshFactory.BuildRig(mesh.Parts) : MeshFactory.BuildCombined(mesh.Parts);
            copies[mesh] = rl;
            mesh.Reuse();
            mesh.HasDeviceCopy = true;
        }
        return rl;
    }

    /// <summary>
    /// Uploads the combined meshes of every running batch, in view or not, as soon as they appear: a course is built
    /// at a race's start, so its pieces are on the device before the race rather than when the camera reaches them.
    /// </summary>
    private void UploadBatches()
    {
        if (_uploadedVersion == RenderWorld.BatchVersion)
        {
            return;
        }
        _uploadedVersion = RenderWorld.BatchVersion;
        var batches = RenderWorld.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var groups = batches[b].Groups;
            for (int g = 0; g < groups.Length; g++)
            {
                var mesh = groups[g].Plan.Mesh;
                if (!mesh.HasDeviceCopy || mesh.IsReleased)
                {
                    Combined(mesh);
                }
            }
            if (batches[b].JointMesh is { } joint && (!joint.HasDeviceCopy || joint.IsReleased))
            {
                Rig(joint);
            }
        }
    }

    /// <summary>Unloads the combined meshes whose owners are gone.</summary>
    private void FreeReleased()
    {
        Mesh.TakeReleased(_released);
        for (int i = 0; i < _released.Count; i++)
        {
            var mesh = _released[i];
            if (mesh.IsReleased && (_combined.Remove(mesh, out var rl) || _rigs.Remove(mesh, out rl)))
            {
                _uploadedVersion = -1;
                RL.UnloadMesh(rl);
                mesh.HasDeviceCopy = false;
            }
        }
        _released.Clear();
    }

    private void WriteScreenshot(string path)
    {
        LastScreenshotPath = path;
        LastScreenshotWritten = false;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                LastScreenshotWritten = RL.ExportImage(image, path);
            }
            finally
            {
                RL.UnloadImage(image);
            }
            if (!LastScreenshotWritten)
            {
                EngineLog.Error($"Screenshot could not be written to \"{path}\"");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot could not be written to \"{path}\": {ex.Message}");
        }
    }
}
