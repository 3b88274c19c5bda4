/*
 * Loads two file indices and feeds their rows into one shared lookup. The persistent index is read
 * on a worker while the app index is fetched by a web request, and the coroutine waits for both
 * before touching the lookup. App rows go in first and persistent rows second, because later rows
 * replace earlier ones. The persistent rows are used only if the engine accepts the downloaded
 * content's version. The asset lookup is built last, from the merged rows.
 */
using System.Collections;
using Brindlow.Engine;

namespace Corrane;

/// <summary>
/// Builds the resource lookup from the app package's index and, when the downloaded content is valid for
/// this app, the persistent index, whose rows then replace the shipped ones.
/// </summary>
public class LoadFileIndicesTask : BaseLoadFileIndicesTask
{
    protected FileIndices? m_AppIndices;
    protected FileIndices? m_DynamicIndices;
    protected string m_AppIndicesPath;
    protected string m_DynamicIndiciesPath;

    public LoadFileIndicesTask(string appFile, string dynamicFile)
    {
        // A null path becomes empty; for the persistent index the reader then yields no index
        // instead of failing.
        m_AppIndicesPath = appFile ?? string.Empty;
        m_DynamicIndiciesPath = dynamicFile ?? string.Empty;
        ContentLog.Info("LoadFileIndicesTask: " + appFile + " && " + dynamicFile);
    }

    public FileIndices? AppIndices => m_AppIndices;
    public FileIndices? DynamicIndices => m_DynamicIndices;
    public string AppIndicesPath => m_AppIndicesPath;
    public string DynamicIndiciesPath => m_DynamicIndiciesPath;

    // Its first step only starts work elsewhere; see CoroutineTask.BeginsAtOnce.
    protected override bool BeginsAtOnce => true;

    protected override IEnumerator CoroutineMethod()
    {
        var readTask = new ReadFileIndicesTask(m_DynamicIndiciesPath);
        // Started before the web request so that the two loads overlap.
        readTask.Run();

        var request = WebRequest.Get(m_AppIndicesPath);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            SetError("Load App AssetFileIndices Failed:" + request.Error);
        }
        else if (request.DownloadedBytes.Length > 0)
        {
            try
            {
                m_AppIndices = new FileIndices();
                using var stream = new MemoryStream(request.DownloadedBytes, false);
                m_AppIndices.Load(stream, true);
            }
            catch (Exception e)
            {
                SetError(e);
            }
        }
        if (!string.IsNullOrEmpty(request.Error)) SetError("AppBundle Version File Loading has Error: " + request.Error);
        request.Dispose();

        while (!readTask.IsDone) yield return null;

        EngineSystem? root = EngineSystem.Instance;
        if (m_AppIndices is not null && m_AppIndices.FileList.Count > 0)
        {
            ContentLog.Info(string.Format("FileIndex Load {0} AssetList in {1}", m_AppIndices.FileList.Count, m_AppIndicesPath));
            AddToResIndices(m_AppIndices, root?.AppBundleVersion ?? Version.Empty, root?.StreamAssetsUrl ?? string.Empty);
        }

        // Without an engine instance the persistent index is ignored, even though it has been
        // read.
        if (root is not null && root.IsDynValidate())
        {
            ContentLog.Info("[Dyn] is verified by version");
            m_DynamicIndices = readTask.FileIndices;
            // The reader gives null when there is no file or it has no rows, so the app rows then
            // stand alone.
            if (m_DynamicIndices is not null && m_DynamicIndices.FileList.Count > 0)
            {
                AddToResIndices(m_DynamicIndices, Version.Empty, root.PersisDataUrl);
                ContentLog.Info(string.Format("[Dyn] Load {0} AssetLists in {1}", m_DynamicIndices.FileList.Count, m_DynamicIndiciesPath));
            }
        }
        else
        {
            ContentLog.Warning("[Dyn] is voted by version");
        }

        m_resBundleIndics.BuildAssetFromFile();
        // Success depends on the app index alone: a failed request or an empty download leaves it
        // unset, whatever the persistent index held.
        m_Success = m_AppIndices is not null;
    }

    /// <summary>
    /// Changes the rows in place before adding them. A row that carries its own version keeps it
    /// and only an empty one takes fillIn, while LocationPath is overwritten each time, so it
    /// records which of the two roots the row came from.
    /// </summary>
    private void AddToResIndices(FileIndices indices, Version fillIn, string location)
    {
        foreach (BundleFileInfo? row in indices.FileList)
        {
            if (row is null) continue;
            if (Version.IsNullOrEmpty(row.Version)) row.Version = fillIn;
            row.LocationPath = location;
            m_resBundleIndics.BuildBoundFileInfo(row);
        }
    }
}
