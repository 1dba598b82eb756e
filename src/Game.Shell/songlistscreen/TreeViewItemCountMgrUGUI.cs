using System.Collections.Generic;

namespace Game.Songs;

/// <summary>One album of the ALBUM tab's tree: its position, its number of songs, whether it is open, and the flat
/// rows it covers (its header row and its last row).</summary>
public sealed class TreeViewItemCountDataUGUI
{
    public int mTreeItemIndex;
    public int mChildCount;
    public bool mIsExpand = true;
    public int mBeginIndex;
    public int mEndIndex;

    /// <summary>The flat row is one of the album's songs, not its header.</summary>
    public bool IsChild(int flatIndex) => flatIndex != mBeginIndex;
    public int GetChildIndex(int flatIndex) => flatIndex - mBeginIndex - 1;
}

/// <summary>The index arithmetic of the album tree: which album and which of its songs a flat list row is, with
/// albums open or closed. Ranges are recomputed only after a change; repeated lookups inside one album answer from
/// the last one.</summary>
public sealed class TreeViewItemCountMgrUGUI
{
    public readonly List<TreeViewItemCountDataUGUI> mTreeItemDataList = new();
    public TreeViewItemCountDataUGUI? mLastQueryResult;
    public bool mIsDirty = true;

    public void AddTreeItem(int count, bool isExpand)
    {
        mTreeItemDataList.Add(new TreeViewItemCountDataUGUI { mTreeItemIndex = mTreeItemDataList.Count, mChildCount = count, mIsExpand = isExpand });
        mIsDirty = true;
    }

    public void Clear()
    {
        mTreeItemDataList.Clear();
        mLastQueryResult = null;
        mIsDirty = true;
    }

    public TreeViewItemCountDataUGUI? GetTreeItem(int treeIndex) =>
        treeIndex >= 0 && treeIndex < mTreeItemDataList.Count ? mTreeItemDataList[treeIndex] : null;

    public void SetItemChildCount(int treeIndex, int count)
    {
        if (GetTreeItem(treeIndex) is not { } item) return;
        item.mChildCount = count;
        mIsDirty = true;
    }

    public void SetItemExpand(int treeIndex, bool expand)
    {
        if (GetTreeItem(treeIndex) is not { } item) return;
        item.mIsExpand = expand;
        mIsDirty = true;
    }

    public void ToggleItemExpand(int treeIndex)
    {
        if (GetTreeItem(treeIndex) is not { } item) return;
        item.mIsExpand = !item.mIsExpand;
        mIsDirty = true;
    }

    public bool IsTreeItemExpand(int treeIndex) => GetTreeItem(treeIndex)?.mIsExpand ?? false;

    public int TreeViewItemCount => mTreeItemDataList.Count;

    public int GetTotalItemAndChildCount()
    {
        UpdateAllTreeItemDataIndex();
        return mTreeItemDataList.Count == 0 ? 0 : mTreeItemDataList[^1].mEndIndex + 1;
    }

    public TreeViewItemCountDataUGUI? QueryTreeItemByTotalIndex(int totalIndex)
    {
        if (totalIndex < 0 || mTreeItemDataList.Count == 0) return null;
        UpdateAllTreeItemDataIndex();
        if (mLastQueryResult is { } last && last.mBeginIndex <= totalIndex && totalIndex <= last.mEndIndex) return last;
        int low = 0, high = mTreeItemDataList.Count - 1;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            var node = mTreeItemDataList[mid];
            if (node.mBeginIndex <= totalIndex && totalIndex <= node.mEndIndex) return mLastQueryResult = node;
            if (totalIndex > node.mEndIndex) low = mid + 1;
            else high = mid - 1;
        }
        return null;
    }

    void UpdateAllTreeItemDataIndex()
    {
        if (!mIsDirty) return;
        mLastQueryResult = null;
        mIsDirty = false;
        int end = -1;
        foreach (var node in mTreeItemDataList)
        {
            node.mBeginIndex = end + 1;
            node.mEndIndex = node.mBeginIndex + (node.mIsExpand ? node.mChildCount : 0);
            end = node.mEndIndex;
        }
    }
}
