using Quillmere.Engine;

namespace Quillmere;

/// <summary>Pages through a shop's item pages, with one indicator per page. Starts at the first page whenever it is shown.</summary>
public sealed class MenuShop : Behaviour
{
    public List<GameObject> pages = new();
    public List<UiImage> scrolls = new();
    public Picture? scrollActive;
    public Picture? scrollInactve;
    public bool initialized;
    public int currentPage;

    protected override void OnEnable()
    {
        if (pages.Count != scrolls.Count)
        {
            initialized = false;
            Log.Error("Number of pages and scrolls do not match");
            return;
        }
        currentPage = 0;
        initialized = true;
        Refresh();
    }

    public void NextPage()
    {
        // a shop without pages has nowhere to go
        if (!initialized || pages.Count == 0) return;
        currentPage++;
        if (currentPage >= pages.Count) currentPage = 0;
        Refresh();
    }

    public void PreviousPage()
    {
        if (!initialized || pages.Count == 0) return;
        currentPage--;
        if (currentPage < 0) currentPage = pages.Count - 1;
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == currentPage);
            scrolls[i].Picture = i == currentPage ? scrollActive : scrollInactve;
        }
    }
}
