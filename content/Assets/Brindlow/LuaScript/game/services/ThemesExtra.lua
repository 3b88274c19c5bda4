-- Themes that came with a content update after the app shipped (same form as Themes.list); none yet.
-- A release of the content replaces this file to add some: see docs/content-update.md.
return {}
